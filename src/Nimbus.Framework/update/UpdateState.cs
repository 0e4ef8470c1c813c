namespace Nimbus.Framework.Update;

/// <summary>Where the update driver is: waiting for the CDN manifest, fetching files, or finished.</summary>
public enum UpdateState
{
    Idle = 1,
    Fetching = 2,
    Finished = 3,
}
