using System.Globalization;
using System.Text;

namespace Nimbus.Framework.Json;

/// <summary>An array node: itself the ordered sequence of its elements.</summary>
public sealed class JsonNode_Array : List<IJsonNode>, IJsonNode
{
    public jsontype type => jsontype.Array;

    public void ConvertToString(StringBuilder sb) => Write(sb, "[", "]", php: false);

    public void ConvertToStringPhp(StringBuilder sb) => Write(sb, "Array(", ")", php: true);

    public void ConvertToStringWithFormat(StringBuilder sb, int spacesub) =>
        WriteIndented(sb, spacesub, "[", "]", php: false);

    public void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub) =>
        WriteIndented(sb, spacesub, "Array(", ")", php: true);

    private void Write(StringBuilder sb, string open, string close, bool php)
    {
        sb.Append(open);
        for (int i = 0; i < Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            if (php)
                this[i].ConvertToStringPhp(sb);
            else
                this[i].ConvertToString(sb);
        }
        sb.Append(close);
    }

    private void WriteIndented(StringBuilder sb, int spacesub, string open, string close, bool php)
    {
        sb.Append(open).Append('\n');
        for (int i = 0; i < Count; i++)
        {
            sb.Append(' ', spacesub);
            if (php)
                this[i].ConvertToStringPhpWithFormat(sb, spacesub + 4);
            else
                this[i].ConvertToStringWithFormat(sb, spacesub + 4);
            if (i < Count - 1)
                sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(' ', spacesub).Append(close);
    }

    public void Scan(ScanObj scan)
    {
        scan.EnterContainer();
        string json = scan.json;
        int pos = scan.seed + 1;
        int mark = scan.pendingElements.Count;
        while (pos < json.Length)
        {
            char c = json[pos];
            if (c == ']')
            {
                pos++;
                break;
            }
            if (c == ',' || ScanObj.IsWhiteSpace(c))
            {
                pos++;
                continue;
            }
            IJsonNode node = MyJson.ScanFirst(c)!;
            scan.seed = pos;
            node.Scan(scan);
            scan.pendingElements.Add(node);
            pos = scan.seed;
        }
        scan.seed = Math.Min(pos, json.Length);
        scan.TakeElements(mark, this);
        scan.LeaveContainer();
    }

    public IJsonNode? Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return this;
        string? key = GetFirstKey(path, out string nextpath);
        if (key == null)
            return null;
        if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            throw new FormatException($"'{key}' is not an array index");
        return index >= 0 && index < Count ? this[index].Get(nextpath) : null;
    }

    /// <summary>The index text of the first bracket anywhere in the path.</summary>
    private static string? GetFirstKey(string path, out string nextpath)
    {
        int open = path.IndexOf('[');
        if (open < 0)
        {
            nextpath = "";
            return null;
        }
        return JsonPath.GetFirstKey02(path, open, quotedKeys: false, out nextpath);
    }

    public IJsonNode GetArrayItem(int index) => this[index];

    public void AddArrayValue(IJsonNode node) => Add(node);
    public void AddArrayValue(double value) => Add(new JsonNode_ValueNumber(value));
    public void AddArrayValue(bool value) => Add(new JsonNode_ValueNumber(value));
    public void AddArrayValue(string value) => Add(new JsonNode_ValueString(value));

    public void SetArrayValue(int index, IJsonNode node) => this[index] = node;
    public void SetArrayValue(int index, double value) => this[index] = new JsonNode_ValueNumber(value);
    public void SetArrayValue(int index, bool value) => this[index] = new JsonNode_ValueNumber(value);
    public void SetArrayValue(int index, string value) => this[index] = new JsonNode_ValueString(value);

    public IList<IJsonNode> AsList() => this;
    public int GetListCount() => Count;

    public override string ToString()
    {
        var sb = new StringBuilder();
        ConvertToString(sb);
        return sb.ToString();
    }
}
