namespace Nimbus.Framework.Platform.Sdk;

// Requests to the publisher SDK. Each is sent as one indented JSON text: a member per field, named as the
// field, in field order; an absent text or record is written as null.

public sealed class MoraInitInfo
{
    public string? gid;
    public string? appKey;
    public MoraLocaleInfo? localInfo;
}

public sealed class MoraLocaleInfo
{
    public string? language;
    public string? country;
    public string? script;

    public MoraLocaleInfo() { }

    public MoraLocaleInfo(string language, string country, string script)
    {
        this.language = language;
        this.country = country;
        this.script = script;
    }

    public static MoraLocaleInfo SIMPLIFIED_CHINESE => new("zh", "CN", "Hans");
    public static MoraLocaleInfo TRADITIONAL_CHINESE => new("zh", "TW", "Hant");
    public static MoraLocaleInfo ENGLISH => new("en", "", "");
    public static MoraLocaleInfo KOREAN => new("ko", "", "");
    public static MoraLocaleInfo JAPANESE => new("ja", "", "");
    public static MoraLocaleInfo GERMAN => new("de", "", "");
    public static MoraLocaleInfo FRENCH => new("fr", "", "");
    public static MoraLocaleInfo SPANISH => new("es", "", "");
    public static MoraLocaleInfo PORTUGUESE => new("pt", "", "");
}

public sealed class MoraRoleInfo
{
    public string? serverId;
    public string? serverName;
    public string? roleId;
    public string? roleName;
    public int roleLevel;
    public int vipLevel;
    public string? partyName;
    public long roleCreateTime;
    public long roleUpgradeTime;
    public long serverTime;
    public string? userBalance;
    public string? productId;
    public string? roleBalance;
}

public sealed class MoraWebUrlInfo
{
    public string? url;
    public bool toolBar;
}

public sealed class MoraShareInfo
{
    public int shareType;
    public int sharePlatform;
    public string? title;
    public string? describe;
    public string? url;
    public string? thumbLocalPath;
    public string? imageLocalPath;
    public string? wxAppId;
    public string? wxUniversalLink;
    public string? qqAppId;
    public string? qqUniversalLink;
    public string? serverId;
    public string? roleId;
}

public sealed class MoraPerformFeatureInfo
{
    public const string TYPE_SHOW_TRANSPARENT_WEB_DIALOG = "showTransparentWebDialog";
    public const string TYPE_RESTART = "restart";
    public const string TYPE_SHARE = "share";
    public const string TYPE_SHOW_GAME_BEHAVIOR = "gameBehavior";
    public const string TYPE_QUERY_BIND_ACCOUNTS_INFO = "remote_1";

    public string? type;
    public string? data;
}

public sealed class MoraCustomEventInfo
{
    public string? eventName;
    public string? eventDescribe;
    public Dictionary<string, object?>? eventParams;
}

public sealed class MoraGameHallBoardInfo
{
    public int boardId;
}

public sealed class MoraAppReviewInfo
{
    public string? appleId;
    public bool inApp;
}

public enum MoraSDKType
{
    SDK_TYPE_UNKNOWN = 0,
    SDK_TYPE_CHINA = 1,
    SDK_TYPE_OVERSEAS = 2,
}

public static class MoraShareType
{
    public const int SHARE_TYPE_IMAGE = 1;
    public const int SHARE_TYPE_LINK = 2;
}

public static class MoraSharePlatform
{
    public const int SHARE_PLATFORM_WECHAT = 100;
    public const int SHARE_PLATFORM_WECHAT_CIRCLE = 101;
    public const int SHARE_PLATFORM_QQ = 102;
    public const int SHARE_PLATFORM_FACEBOOK = 200;
    public const int SHARE_PLATFORM_INSTAGRAM = 201;
    public const int SHARE_PLATFORM_LINE = 202;
}
