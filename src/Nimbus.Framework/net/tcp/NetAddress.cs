using System.Globalization;
using System.Net;

namespace Nimbus.Framework.Net;

/// <summary>Address texts: dotted IPv4 tests and name resolution with the system's resolver.</summary>
internal static class NetAddress
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal Func<string, IPAddress[]> Resolve = Dns.GetHostAddresses;
    }

    private static State S => Client.Current.netAddress;

    /// <summary>The resolver; tests put their own name table here.</summary>
    internal static Func<string, IPAddress[]> Resolve { get => S.Resolve; set => S.Resolve = value; }

    /// <summary>Four dot-separated parts, each a decimal integer from 0 to 255 (white space and a sign allowed).</summary>
    public static bool DomainIsIPv4(string? domain)
    {
        if (domain == null)
            return false;
        var parts = domain.Split('.');
        if (parts.Length != 4)
            return false;
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || (uint)value > 255)
                return false;
        }
        return true;
    }

    public static bool IpListAllAreIPv4(IEnumerable<string> ipList) => ipList.All(DomainIsIPv4);

    /// <summary>The addresses of <paramref name="domain"/> as texts, in the resolver's order; a dotted
    /// IPv4 address is returned as it stands. A failure is logged and gives what was found so far.</summary>
    public static List<string> DomainToIpList(string domain)
    {
        var list = new List<string>();
        if (DomainIsIPv4(domain))
        {
            list.Add(domain);
            return list;
        }
        try
        {
            foreach (var address in Resolve(domain))
                list.Add(address.ToString());
        }
        catch (Exception e)
        {
            MyLog.LogError("DomainToIpList error:" + e.Message);
        }
        return list;
    }
}
