using System.Text;

namespace Nimbus.App.Tests.Screens;

/// <summary>A window run that waits for log lines before its screenshot ends clearly when one never comes.</summary>
public sealed class ScreenshotWhenTests
{
    [SkippableFact]
    public void A_line_that_never_comes_ends_the_run_at_its_time_bound_with_code_1_and_says_which()
    {
        var folder = Directory.CreateTempSubdirectory("nimbus-shot-when-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var output = new StringBuilder();
            using var process = ClientProcess.Start(new Dictionary<string, string>(), output,
            [
                "--no-splash", "--data", Path.Combine(folder.FullName, "data"), "--screenshot", shot, "--seconds", "3",
                "--screenshot-when", "no client ever logs this",
            ]);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the client kept running past its bound:\n" + output);
            process.WaitForExit();
            string log = output.ToString();
            Skip.If(log.Contains("No display available", StringComparison.Ordinal), "no usable display for the client window");
            Assert.Equal(1, process.ExitCode);
            string[] complaints = log.Split('\n').Where(l => l.StartsWith("--screenshot-when:", StringComparison.Ordinal)).ToArray();
            Assert.Contains("\"no client ever logs this\"", Assert.Single(complaints));
            Assert.True(File.Exists(shot), "the last frame is kept to look at");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
