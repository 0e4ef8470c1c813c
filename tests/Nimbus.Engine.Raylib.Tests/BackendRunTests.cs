using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>A run started on the window's backend draws with what the window supplies.</summary>
[Collection("Window")]
public sealed class BackendRunTests
{
    private readonly WindowFixture _window;

    public BackendRunTests(WindowFixture window) { _window = window; }

    [Fact]
    public void A_run_on_the_window_backend_gets_its_device_and_a_default_font_of_real_glyphs()
    {
        var (device, narrow, wide) = _window.Run(device =>
        {
            using var run = EngineRun.Start(new RaylibBackend(device), new ManualClock(), new EngineOptions { LogToConsole = false });
            var font = Font.defaultFont ?? throw new InvalidOperationException("fonts-wqy-microhei is not installed");
            font.GetCharacterInfo('i', out var i, 32);
            font.GetCharacterInfo('W', out var w, 32);
            return (ReferenceEquals(Graphics.device, device), i.advance, w.advance);
        });
        Assert.True(device);
        // box glyphs are all one width; the window's rasterizer gives each letter its own
        Assert.True(wide > narrow * 1.5f, $"W {wide} i {narrow}");
    }
}
