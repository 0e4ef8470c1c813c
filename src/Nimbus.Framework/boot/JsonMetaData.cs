using Nimbus.Framework.Json;

namespace Nimbus.Framework;

/// <summary>The build metadata of an iOS build: the JSON file "game/config.txt" of the packaged content.</summary>
public sealed class JsonMetaData : IMetaData
{
    private IJsonNode? _metaData;

    public void loadMetaData()
    {
        string path = string.Format("{0}game/config.txt", GamePath.AppContentPath);
        MyLog.Log(string.Format("configURL:{0}", path));
        if (!File.Exists(path))
        {
            MyLog.LogError("metadata not found.");
            return;
        }
        string text = File.ReadAllText(path);
        if (!string.IsNullOrEmpty(text))
            _metaData = MyJson.Parse(text);
        MyLog.Log(_metaData is JsonNode_Object root ? LoggableConfig(root) : text);
    }

    public int GetMetaInt(string metaName)
    {
        if (_metaData == null)
        {
            MyLog.Log(string.Format("metaData not contians key. get metaName={0} will return 0.", metaName));
            return 0;
        }
        int value = Member(metaName) is JsonNode_ValueNumber n ? (int)n : 0;
        MyLog.Log(string.Format("get metaData {0} = {1}", metaName, value));
        return value;
    }

    public string GetMetaString(string metaName)
    {
        if (_metaData == null)
        {
            MyLog.Log(string.Format("metaData not contians key. get metaName={0} will return empty.", metaName));
            return "";
        }
        string value = Member(metaName) is { type: jsontype.Value_Number or jsontype.Value_String } node ? node.AsString() ?? "" : "";
        MyLog.Log(string.Format("get metaData {0} = {1}", metaName, IMetaData.Loggable(metaName, value)));
        return value;
    }

    /// <summary>The file's text with the values of secret keys hidden.</summary>
    private static string LoggableConfig(JsonNode_Object root)
    {
        var shown = new JsonNode_Object();
        foreach (var (key, node) in root)
            shown.SetDictValue(key, node is JsonNode_ValueString s ? new JsonNode_ValueString(IMetaData.Loggable(key, s.value)) : node);
        return shown.ToString();
    }

    private IJsonNode? Member(string name) =>
        _metaData is JsonNode_Object root && root.TryGetValue(name, out IJsonNode? node) ? node : null;
}
