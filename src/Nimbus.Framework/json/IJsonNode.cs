using System.Text;

namespace Nimbus.Framework.Json;

/// <summary>
/// One node of a JSON tree. Every operation is declared here; an operation that does not apply to a
/// node kind raises <see cref="NotImplementedException"/>, which is what the defaults below do.
/// </summary>
public interface IJsonNode
{
    jsontype type { get; }

    /// <summary>Compact text: no spaces or line breaks.</summary>
    void ConvertToString(StringBuilder sb);

    /// <summary>Compact text with containers written as <c>Array(...)</c>.</summary>
    void ConvertToStringPhp(StringBuilder sb) => ConvertToString(sb);

    /// <summary>Indented text; <paramref name="spacesub"/> is the indent of this node's members.</summary>
    void ConvertToStringWithFormat(StringBuilder sb, int spacesub) => ConvertToString(sb);

    void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub) => ConvertToStringPhp(sb);

    /// <summary>Reads this node from the text at the cursor and leaves the cursor after it.</summary>
    void Scan(ScanObj scan);

    /// <summary>Path lookup; nothing when the path does not lead to a node. Value nodes only answer the empty path.</summary>
    IJsonNode? Get(string? path) => string.IsNullOrEmpty(path) ? this : null;

    IJsonNode GetArrayItem(int index) => throw new NotImplementedException();
    IJsonNode GetDictItem(string key) => throw new NotImplementedException();

    void AddArrayValue(IJsonNode node) => throw new NotImplementedException();
    void AddArrayValue(double value) => throw new NotImplementedException();
    void AddArrayValue(bool value) => throw new NotImplementedException();
    void AddArrayValue(string value) => throw new NotImplementedException();

    void SetArrayValue(int index, IJsonNode node) => throw new NotImplementedException();
    void SetArrayValue(int index, double value) => throw new NotImplementedException();
    void SetArrayValue(int index, bool value) => throw new NotImplementedException();
    void SetArrayValue(int index, string value) => throw new NotImplementedException();

    void SetDictValue(string key, IJsonNode node) => throw new NotImplementedException();
    void SetDictValue(string key, double value) => throw new NotImplementedException();
    void SetDictValue(string key, bool value) => throw new NotImplementedException();
    void SetDictValue(string key, string value) => throw new NotImplementedException();

    void SetValue(double value) => throw new NotImplementedException();
    void SetValue(string value) => throw new NotImplementedException();
    void SetValue(bool value) => throw new NotImplementedException();

    double AsDouble() => throw new NotImplementedException();
    int AsInt() => throw new NotImplementedException();
    bool AsBool() => throw new NotImplementedException();
    bool IsNull() => throw new NotImplementedException();
    string? AsString() => throw new NotImplementedException();

    IList<IJsonNode> AsList() => throw new NotImplementedException();
    IDictionary<string, IJsonNode> asDict() => throw new NotImplementedException();
    bool HaveDictItem(string key) => throw new NotImplementedException();
    int GetListCount() => throw new NotImplementedException();
}
