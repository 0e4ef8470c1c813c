using System.Text;

namespace Nimbus.Framework.Json;

/// <summary>A string. Escapes are not translated: a backslash keeps the character after it as it stands.</summary>
public sealed class JsonNode_ValueString : IJsonNode
{
    public string? value { get; set; }

    public JsonNode_ValueString()
    {
    }

    public JsonNode_ValueString(string? value)
    {
        this.value = value;
    }

    public jsontype type => jsontype.Value_String;

    public void ConvertToString(StringBuilder sb) => AppendQuoted(sb, value);

    public void Scan(ScanObj scan)
    {
        string json = scan.json;
        int pos = scan.seed + 1;
        StringBuilder? escaped = null;
        while (pos < json.Length)
        {
            int rel = json.AsSpan(pos).IndexOfAny('"', '\\');
            if (rel < 0)
                break;
            int at = pos + rel;
            if (json[at] == '"')
            {
                value = Finish(escaped, json, pos, at);
                scan.seed = at + 1;
                return;
            }
            if (at + 1 >= json.Length)
                throw new FormatException("text ends inside an escape");
            escaped ??= new StringBuilder();
            escaped.Append(json, pos, at - pos).Append(json[at + 1]);
            pos = at + 2;
        }
        value = Finish(escaped, json, pos, json.Length);
        scan.seed = json.Length;
    }

    private static string Finish(StringBuilder? escaped, string json, int from, int to) =>
        escaped == null ? json.Substring(from, to - from) : escaped.Append(json, from, to - from).ToString();

    public void SetValue(string value) => this.value = value;

    public string? AsString() => value;

    public override string ToString() => value ?? "";

    public static implicit operator string?(JsonNode_ValueString node) => node.value;

    /// <summary>A double quote, the text with backslashes doubled and quotes escaped, a double quote.</summary>
    internal static void AppendQuoted(StringBuilder sb, string? text)
    {
        sb.Append('"');
        if (text != null)
        {
            ReadOnlySpan<char> rest = text;
            int at;
            while ((at = rest.IndexOfAny('"', '\\')) >= 0)
            {
                sb.Append(rest[..at]).Append('\\').Append(rest[at]);
                rest = rest[(at + 1)..];
            }
            sb.Append(rest);
        }
        sb.Append('"');
    }
}
