using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.Content.Tests;

/// <summary>Running a headless client's frames until something happens.</summary>
internal static class ClientRig
{
    /// <summary>
    /// Steps frames of <paramref name="seconds"/> game time (each once the web requests in flight have ended) until <paramref name="done"/>
    /// holds. With <paramref name="caughtUp"/>, each frame is followed by frames of no game time until it holds.
    /// </summary>
    public static void Pump(HeadlessHost host, Func<bool> done, double seconds = 1.0 / 30, string what = "", Func<bool>? caughtUp = null)
    {
        // only turns a hang into a failure: game time stands still while web requests are in flight
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, what + ": timed out waiting");
            host.Step(seconds);
            Thread.Sleep(5);
            Assert.True(host.Settle(until), what + ": timed out waiting for a web request");
            while (caughtUp?.Invoke() == false)
            {
                Assert.True(DateTime.UtcNow < until, what + ": timed out waiting for the transfer");
                Thread.Sleep(1);
                host.Step(0);
            }
        }
    }
}
