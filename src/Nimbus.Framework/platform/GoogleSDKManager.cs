namespace Nimbus.Framework.Platform;

/// <summary>The Google SDK, started through the host for builds that use it instead of the publisher SDK.</summary>
public sealed class GoogleSDKManager
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal GoogleSDKManager? _instance;
    }

    private static State S => Client.Current.google;

    public static GoogleSDKManager Instance => S._instance ??= new GoogleSDKManager();

    public void InitSDK() => AndroidUtil.CallAndroid("initGoogle");
}
