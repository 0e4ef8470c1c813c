using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.Content.Tests;

/// <summary>Running a headless client's frames until something happens.</summary>
internal static class ClientRig
{
    /// <summary>Steps frames of <paramref name="seconds"/> game time (a few real milliseconds each) until <paramref name="done"/> holds.</summary>
    public static void Pump(HeadlessHost host, Func<bool> done, double seconds = 1.0 / 30, string what = "")
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, what + ": timed out waiting");
            host.Step(seconds);
            Thread.Sleep(5);
        }
    }
}
