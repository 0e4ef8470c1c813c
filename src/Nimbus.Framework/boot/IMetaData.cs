namespace Nimbus.Framework;

/// <summary>Where the build metadata comes from. Missing keys read as 0 and "".</summary>
public interface IMetaData
{
    void loadMetaData();
    int GetMetaInt(string metaName);
    string GetMetaString(string metaName);
}
