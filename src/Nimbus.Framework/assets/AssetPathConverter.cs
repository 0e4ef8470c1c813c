using System.Text;
using Bases;
using Nimbus.Formats.Bundles;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.Assets;

/// <summary>
/// The asset path map: which bundle holds each asset path. Read once from "assetpath_zip.bytes"
/// in the data folder (one zlib stream of JSON: {"pathList":[{"assetPath":..,"abName":..},..]}).
/// </summary>
public sealed class AssetPathConverter
{
    public const string FileName = ContentNames.PathMap;

    public List<AssetPathToAssetBundleName> pathList = new();
    public Dictionary<string, string> pathDic = new(StringComparer.Ordinal);

    /// <summary>Reads, inflates, parses and indexes the map; nothing (and an error logged) when any step fails.</summary>
    public static AssetPathConverter? GetFromZip()
    {
        string path = GamePath.DataPath + FileName;
        if (!File.Exists(path))
        {
            MyLog.LogError("路径映射文件不存在:" + path);
            return null;
        }
        MyLog.ForceLog("开始加载路径映射文件zip");
        byte[] packed;
        try { packed = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyLog.LogError("路径映射文件读取失败:" + path + " " + e.Message);
            return null;
        }
        var json = ZipHelper.UnZipBytes(packed, Nimbus.Engine.Application.inputLimits.ArchiveEntry);
        if (json is null) return null;
        var converter = Parse(Encoding.UTF8.GetString(json));
        if (converter is null) return null;
        try { converter.Init(); }
        catch (ArgumentException e)
        {
            MyLog.LogError("路径映射文件有重复的路径: " + e.Message);
            return null;
        }
        return converter;
    }

    /// <summary>The records of a map's JSON text, in file order; nothing when the text is not a map.</summary>
    public static AssetPathConverter? Parse(string json)
    {
        if (MyJson.Parse(json) is not JsonNode_Object root)
        {
            MyLog.LogError("路径映射文件不是有效的JSON");
            return null;
        }
        var converter = new AssetPathConverter();
        if (!root.TryGetValue("pathList", out var listNode)) return converter;
        if (listNode is not JsonNode_Array list)
        {
            MyLog.LogError("路径映射文件的pathList不是数组");
            return null;
        }
        foreach (var item in list)
        {
            if (item is not JsonNode_Object record
                || !record.TryGetValue("assetPath", out var p) || p is not JsonNode_ValueString assetPath
                || !record.TryGetValue("abName", out var a) || a is not JsonNode_ValueString abName)
            {
                MyLog.LogError("路径映射文件的记录无效: " + item);
                return null;
            }
            converter.pathList.Add(new AssetPathToAssetBundleName { assetPath = assetPath.value ?? "", abName = abName.value ?? "" });
        }
        return converter;
    }

    /// <summary>Indexes <see cref="pathList"/>; the same asset path twice throws.</summary>
    public void Init()
    {
        pathDic = new Dictionary<string, string>(pathList.Count, StringComparer.Ordinal);
        foreach (var record in pathList) pathDic.Add(record.assetPath, record.abName);
    }

    /// <summary>The bundle of an asset path (exact, case-sensitive), or "" with an error logged.</summary>
    public string GetAssetBundlePath(string assetPath)
    {
        if (pathDic.TryGetValue(assetPath, out var abName)) return abName;
        MyLog.LogError("未找到bundle path：" + assetPath);
        return "";
    }
}
