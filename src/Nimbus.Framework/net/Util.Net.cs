using Nimbus.Framework.Net;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>All addresses of <paramref name="domain"/> joined by ","; "error:" and the reason on failure.</summary>
    public static string DomainToIP(string domain)
    {
        try
        {
            return string.Join(",", NetAddress.Resolve(domain).Select(a => a.ToString()));
        }
        catch (Exception e)
        {
            return "error:" + e.Message;
        }
    }

    /// <summary>The fastest gateway of the latency probe ("" without one); asking stops the probe.</summary>
    public static string GetFastIP() => AskProbe(p => p.GetFastIP());

    /// <summary>The probe's result list ("" without a probe); asking stops the probe.</summary>
    public static string GetPingResults() => AskProbe(p => p.GetPingList());

    private static string AskProbe(Func<PingManager, string> ask)
    {
        var probe = PingManager.Instance;
        if (probe == null)
            return "";
        var result = ask(probe);
        probe.Disable();
        return result;
    }
}
