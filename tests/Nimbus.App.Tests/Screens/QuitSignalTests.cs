using System.Runtime.InteropServices;
using System.Text;
using Nimbus.App.Tests.Boot;

namespace Nimbus.App.Tests.Screens;

/// <summary>Ctrl+C and SIGTERM sent to the client process quit it the normal way.</summary>
[Collection("Engine")]
public sealed class QuitSignalTests
{
    private const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [SkippableTheory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public async Task A_signal_runs_the_normal_quit_and_ends_the_process(int signal)
    {
        await using var rig = await BootRig.StartAsync();
        string data = Path.Combine(rig.Root, "client-data");
        var output = new StringBuilder();
        var environment = new Dictionary<string, string>
        {
            ["NIMBUS_PACKAGE_ROOT"] = Path.Combine(rig.BuildDir, "package"), ["NIMBUS_DEMO_LOGIN"] = "Ada",
        };
        using var process = ClientProcess.Start(environment, output,
            ["--no-splash", "--server", rig.Stack.Urls["directory"], "--data", data]);
        try
        {
            // the client is in the city (or could not open a window) before the signal is sent
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!process.HasExited && !Said(output, "demo: city shown") && DateTime.UtcNow < until) await Task.Delay(50);
            Skip.If(process.HasExited && Said(output, "No display available"), "no usable display for the client window");
            Assert.True(Said(output, "demo: city shown"), "the client reached the city:\n" + output);

            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the client ended after the signal:\n" + output);
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.True(Said(output, "demo: quit"), "the scripts' OnApplicationQuit ran:\n" + output);
            Assert.True(File.Exists(Path.Combine(data, "playerprefs.json")), "the preferences were saved");
            Assert.False(Directory.Exists(RunContentOf(process)), "the run's copy of the content is removed");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [SkippableFact]
    public async Task A_second_ctrl_c_ends_a_quit_that_hangs_at_once()
    {
        await using var rig = await BootRig.StartAsync();
        // the scripts' quit handler never returns
        File.AppendAllText(Path.Combine(rig.GameDir, "lua/main.lua"), "\nfunction OnApplicationQuit() print(\"demo: quit hangs\") while true do end end\n");
        rig.BuildContent();
        var output = new StringBuilder();
        var environment = new Dictionary<string, string> { ["NIMBUS_PACKAGE_ROOT"] = Path.Combine(rig.BuildDir, "package") };
        using var process = ClientProcess.Start(environment, output,
            ["--no-splash", "--server", rig.Stack.Urls["directory"], "--data", Path.Combine(rig.Root, "client-data")]);
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!process.HasExited && !Said(output, "demo: login shown") && DateTime.UtcNow < until) await Task.Delay(50);
            Skip.If(process.HasExited && Said(output, "No display available"), "no usable display for the client window");
            Assert.True(Said(output, "demo: login shown"), "the client reached the login:\n" + output);

            Assert.Equal(0, kill(process.Id, SIGINT));
            until = DateTime.UtcNow.AddSeconds(20);
            while (!Said(output, "demo: quit hangs") && DateTime.UtcNow < until) await Task.Delay(50);
            Assert.True(Said(output, "demo: quit hangs"), "the quit started:\n" + output);
            Assert.Equal(0, kill(process.Id, SIGINT));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the second Ctrl+C ended the client:\n" + output);
            Assert.Equal(130, process.ExitCode);
            Assert.False(Directory.Exists(RunContentOf(process)), "the run's copy of the content is removed");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData("--data")]
    [InlineData("--screenshot")]
    public void A_path_that_cannot_be_used_ends_the_start_with_code_2(string option)
    {
        var folder = Directory.CreateTempSubdirectory("nimbus-paths-");
        try
        {
            string file = Path.Combine(folder.FullName, "a-file");
            File.WriteAllText(file, "");
            string path = option == "--data" ? file : Path.Combine(folder.FullName, "missing/shot.png");
            var output = new StringBuilder();
            using var process = ClientProcess.Start(new Dictionary<string, string>(), output, [option, path]);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
            process.WaitForExit();
            Assert.Equal(2, process.ExitCode);
            Assert.Contains(option, output.ToString());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string RunContentOf(System.Diagnostics.Process process) => Path.Combine(Path.GetTempPath(), "nimbus-content-" + process.Id);

    private static bool Said(StringBuilder output, string text)
    {
        lock (output) return output.ToString().Contains(text, StringComparison.Ordinal);
    }
}
