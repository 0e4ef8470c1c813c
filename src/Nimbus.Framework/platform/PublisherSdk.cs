using System.Collections;
using Nimbus.Engine;
using Nimbus.Framework.Boot;

namespace Nimbus.Framework.Platform;

/// <summary>The publisher's account SDK as the boot sees it.</summary>
public interface IPublisherSdk
{
    /// <summary>Starts the SDK; success or failure is reported later through the callback.</summary>
    void Init(string appKey, Action<bool> onResult);
    /// <summary>The SDK's game information as a JSON text with "pid" and "gid".</summary>
    string GetGameInfo();
    void Event(string name);
}

/// <summary>
/// Gate to the publisher SDK: on only for builds whose metadata names it ("sdkName" = "sdkVela").
/// The desktop stand-in reports success one frame after the start.
/// </summary>
public static class PublisherSdk
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal int initCount;
        internal IPublisherSdk Current = new DesktopPublisherSdk();
    }

    private static State S => Client.Current.publisherSdk;

    public const string GameSplashScreenStart = "EventVela_GameSplashScreenStart";
    public const string GameSplashScreenSuccess = "EventVela_GameSplashScreenSuccess";
    public const string GameInitStart = "EventVela_GameInitStart";
    public const string GameInitSuccess = "EventVela_GameInitSuccess";

    /// <summary>Start attempts in the current series.</summary>
    public static int initCount { get => S.initCount; set => S.initCount = value; }

    public static IPublisherSdk Current { get => S.Current; set => S.Current = value; }

    public static void Init(string appKey, Main main)
        => Current.Init(appKey, ok => { if (ok) main.OnInitSDK(); else main.OnInitSDKFailed(); });

    public static string GetGameInfo() => Current.GetGameInfo();

    public static void Event(string name)
    {
        if (AppInfoCS.isSDKVela()) Current.Event(name);
    }
}

/// <summary>The desktop's publisher SDK: answers at once on the next frame, with the metadata's ids.</summary>
public sealed class DesktopPublisherSdk : IPublisherSdk
{
    public void Init(string appKey, Action<bool> onResult)
    {
        MyLog.Log("publisher sdk init, key " + (string.IsNullOrEmpty(appKey) ? "missing" : "set"));
        if (Main.Instance == null) onResult(true);
        else Main.Instance.StartCoroutine(NextFrame(() => onResult(true)));
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    public string GetGameInfo()
    {
        var info = new Json.JsonNode_Object();
        info.SetDictValue("pid", AppInfoCS.GetMetaString("pid"));
        info.SetDictValue("gid", AppInfoCS.GetMetaString("gid"));
        return info.ToString();
    }

    public void Event(string name) => MyLog.Log("sdk event " + name);
}
