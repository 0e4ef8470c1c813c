namespace Nimbus.Framework;

/// <summary>Where the build metadata comes from. Missing keys read as 0 and "".</summary>
public interface IMetaData
{
    void loadMetaData();
    int GetMetaInt(string metaName);
    string GetMetaString(string metaName);

    /// <summary>
    /// A metadata value as it may appear in the log: the publisher SDK's application key and the
    /// analytics client id are build secrets and are never written out.
    /// </summary>
    internal static string Loggable(string metaName, object? value) =>
        Platform.SecretText.IsSecretMeta(metaName) && value is string { Length: > 0 } ? "(hidden)" : value?.ToString() ?? "";
}
