using Nimbus.Engine;

namespace Nimbus.App.Tests;

[Collection("Engine")]
public sealed class WindowHostTests
{
    [Fact]
    public void Without_a_display_the_client_says_so_in_one_line_and_exits_non_zero()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Console.SetError(captured);
        try
        {
            int code = WindowHost.Run(new EngineOptions { LogToConsole = false }, TimeSpan.FromSeconds(1));
            Assert.Equal(2, code);
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("No display", line);
        Assert.Contains("xvfb-run", line);
    }
}
