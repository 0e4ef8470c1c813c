namespace Nimbus.Framework.Update;

/// <summary>Where a resource file is read from.</summary>
public enum ENeedUpdateType
{
    /// <summary>Download it from the CDN into writable storage.</summary>
    NEED_UPDATE = 0,
    /// <summary>Read it from the application's packaged content.</summary>
    FROM_PCAKAGE = 1,
    /// <summary>Read it from writable storage.</summary>
    FROM_PPath = 2,
}
