using Nimbus.Framework.Tests.Update;

namespace Nimbus.Framework.Tests;

/// <summary>
/// The test assembly's entry point: the test runner never calls it; tests start the assembly as a
/// child process with a command to get a real client process they can kill.
/// </summary>
public static class TestHostProgram
{
    public static int Main(string[] args) => args switch
    {
        [UpdateProbe.Command, var data, var cdn] => UpdateProbe.Run(data, cdn),
        [Platform.AnalyticsProbe.Command, var data, var collector] => Platform.AnalyticsProbe.Run(data, collector),
        [Platform.CrashProbe.Command, var data] => Platform.CrashProbe.Run(data),
        _ => 2,
    };
}
