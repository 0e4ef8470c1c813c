using System.Text;

namespace Nimbus.Framework.Json;

/// <summary>An object node: itself the map from key to value, in the order keys were first inserted.</summary>
public sealed class JsonNode_Object : JsonMembers, IJsonNode
{
    public jsontype type => jsontype.Object;

    public void ConvertToString(StringBuilder sb) => Write(sb, "{", "\":", "}", php: false);

    public void ConvertToStringPhp(StringBuilder sb) => Write(sb, "Array(", "\"=>", ")", php: true);

    public void ConvertToStringWithFormat(StringBuilder sb, int spacesub) =>
        WriteIndented(sb, spacesub, "{", "\":", "}", php: false);

    public void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub) =>
        WriteIndented(sb, spacesub, "Array(", "\"=>", ")", php: true);

    private void Write(StringBuilder sb, string open, string afterKey, string close, bool php)
    {
        sb.Append(open);
        bool first = true;
        foreach (var (key, node) in this)
        {
            if (!first)
                sb.Append(',');
            first = false;
            sb.Append('"').Append(key).Append(afterKey);
            if (php)
                node.ConvertToStringPhp(sb);
            else
                node.ConvertToString(sb);
        }
        sb.Append(close);
    }

    private void WriteIndented(StringBuilder sb, int spacesub, string open, string afterKey, string close, bool php)
    {
        sb.Append(open).Append('\n');
        int left = Count;
        foreach (var (key, node) in this)
        {
            sb.Append(' ', spacesub).Append('"').Append(key).Append(afterKey);
            if (php)
                node.ConvertToStringPhpWithFormat(sb, spacesub + 4);
            else
                node.ConvertToStringWithFormat(sb, spacesub + 4);
            if (--left > 0)
                sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(' ', spacesub).Append(close);
    }

    private enum ScanState { ExpectKey, InKey, ExpectValue }

    public void Scan(ScanObj scan)
    {
        scan.EnterContainer();
        string json = scan.json;
        int pos = scan.seed + 1;
        int mark = scan.pendingMembers.Count;
        var state = ScanState.ExpectKey;
        string key = "";
        while (pos < json.Length)
        {
            char c = json[pos];
            if (state == ScanState.InKey)
            {
                // Keys have no escapes; a '}' inside one ends the whole object.
                int rel = json.AsSpan(pos).IndexOfAny('"', '}');
                if (rel < 0)
                {
                    pos = json.Length;
                    break;
                }
                int at = pos + rel;
                if (json[at] == '}')
                {
                    pos = at;
                    break;
                }
                key = scan.Key(pos, at - pos);
                state = ScanState.ExpectValue;
                pos = at + 1;
                continue;
            }
            if (c == '}')
                break;
            if (state == ScanState.ExpectKey)
            {
                if (c == '"')
                    state = ScanState.InKey;
                pos++;
                continue;
            }
            if (c is ',' or ':' || ScanObj.IsWhiteSpace(c))
            {
                pos++;
                continue;
            }
            IJsonNode node = MyJson.ScanFirst(c)!;
            scan.seed = pos;
            node.Scan(scan);
            scan.pendingMembers.Add(new(key, node));
            state = ScanState.ExpectKey;
            pos = scan.seed;
        }
        scan.seed = pos < json.Length ? pos + 1 : json.Length;
        scan.TakeMembers(mark, this);
        scan.LeaveContainer();
    }

    public IJsonNode? Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return this;
        string? key = GetFirstKey(path, out string nextpath);
        return key != null && TryGetValue(key, out IJsonNode? child) ? child.Get(nextpath) : null;
    }

    /// <summary>The first key of the path in plain (a.b), quoted ("a") or bracketed ([a] / ["a"]) form.</summary>
    private static string? GetFirstKey(string path, out string nextpath)
    {
        int start = 0;
        while (start < path.Length && path[start] is '.' or ' ')
            start++;
        nextpath = "";
        if (start == path.Length)
            return null;
        switch (path[start])
        {
            case '[':
                return JsonPath.GetFirstKey02(path, start, quotedKeys: true, out nextpath);
            case '"':
                return JsonPath.GetFirstKey01(path, start, out nextpath);
            default:
                int end = path.IndexOfAny(['[', '.'], start);
                if (end < 0)
                    end = path.Length;
                nextpath = path[end..];
                return path.Substring(start, end - start);
        }
    }

    public IJsonNode GetDictItem(string key) => this[key];

    public void SetDictValue(string key, IJsonNode node) => this[key] = node;
    public void SetDictValue(string key, double value) => this[key] = new JsonNode_ValueNumber(value);
    public void SetDictValue(string key, bool value) => this[key] = new JsonNode_ValueNumber(value);
    public void SetDictValue(string key, string value) => this[key] = new JsonNode_ValueString(value);

    public IDictionary<string, IJsonNode> asDict() => this;
    public bool HaveDictItem(string key) => ContainsKey(key);

    public override string ToString()
    {
        var sb = new StringBuilder();
        ConvertToString(sb);
        return sb.ToString();
    }
}
