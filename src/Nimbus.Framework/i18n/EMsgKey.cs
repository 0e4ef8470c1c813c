namespace Nimbus.Framework.I18n;

/// <summary>The framework's own start-up texts; the scripts localise everything else.</summary>
public enum EMsgKey
{
    DetectServer = 1,
    DetectServerFailed = 2,
    Extracting = 3,
    CheckNewAssets = 4,
    CheckNewAssetsFailed = 5,
    ResUpdating = 6,
    Initialize = 7,
    DiskFull = 8,
    QuitGame = 9,
    Retry = 10,
    TipTitle = 11,
    SDKInitFailed = 12,
    SDKInitStart = 13,
    ServerClosed = 14,
    EnterGame = 15,
}
