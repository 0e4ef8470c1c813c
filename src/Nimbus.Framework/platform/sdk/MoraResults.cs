namespace Nimbus.Framework.Platform.Sdk;

// Results the publisher SDK reports, read from its JSON texts. Every field is a text.

public class MoraFailBean
{
    public string? code;
    public string? msg;
}

public sealed class MoraLoginBean
{
    public string? token;
}

public sealed class MoraAppConfigBean
{
    public string gameId = "";
    public string partnerId = "";
    public string refer = "";
}

public sealed class MoraUserInfo
{
    public string? userId;
    public string? loginType;
}

public sealed class MoraAgeAppropriateIconBean
{
    public string iconUrl = "";
}

public sealed class MoraPerformFeatureSuccessBean
{
    public string? type;
    public string? data;
}

public sealed class MoraPerformFeatureFailBean : MoraFailBean
{
    public string? type;
}

public sealed class MoraLiveVideoBean
{
    public string? voiceEnable;
}

public sealed class MoraLiveRadioBean
{
    public string? voiceEnable;
}
