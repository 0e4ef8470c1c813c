using System.Globalization;
using System.Text.Json;

namespace Nimbus.Framework.Platform.Sdk;

/// <summary>The role record as the scripts give it: a JSON object of texts.</summary>
public sealed class MyRoleInfo
{
    public string? serverId, serverName, openServerTime, serverTime, createTime, roleID, roleName;
    public int level, vipLev;
    public string? diamond, guildName, time_levelup, any_product_id;

    /// <summary>
    /// Reads the members in their fixed order; a missing member or a level that is not a number stops the
    /// reading with an error line, keeping what was read before it.
    /// </summary>
    public static MyRoleInfo Parse(string jsonStr)
    {
        var info = new MyRoleInfo();
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(jsonStr)
                      ?? throw new FormatException("not a JSON object");
            string Text(string key) => map.TryGetValue(key, out var v)
                ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()
                : throw new KeyNotFoundException("no \"" + key + "\"");
            int Number(string key) => int.Parse(Text(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

            info.serverId = Text("serverId");
            info.serverName = Text("serverName");
            info.openServerTime = Text("openServerTime");
            info.serverTime = Text("serverTime");
            info.createTime = Text("createTime");
            info.roleID = Text("role_id");
            info.roleName = Text("role_name");
            info.level = Number("level");
            info.vipLev = Number("vip");
            info.diamond = Text("diamond");
            info.guildName = Text("guildName");
            info.time_levelup = Text("time_levelup");
            info.any_product_id = Text("any_product_id");
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or KeyNotFoundException)
        {
            MyLog.LogError("MyRoleInfo Parse error:" + e.Message + " " + jsonStr);
        }
        return info;
    }

    /// <summary>The record the SDK takes; times that are not numbers are sent as 0.</summary>
    public MoraRoleInfo ToSQRoleInfo() => new()
    {
        serverId = serverId,
        serverName = serverName,
        roleId = roleID,
        roleName = roleName,
        roleLevel = level,
        vipLevel = vipLev,
        partyName = guildName,
        roleCreateTime = Time(createTime),
        roleUpgradeTime = Time(time_levelup),
        serverTime = Time(serverTime),
        userBalance = diamond,
        productId = any_product_id,
        roleBalance = diamond,
    };

    private static long Time(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : 0;
}
