using Nimbus.Formats.Limits;

namespace Nimbus.Engine.Tests.Core;

/// <summary>A flood of log lines cannot fill the disk: the log file stops at its bound with one note.</summary>
[Collection("Engine")]
public sealed class LogFileBoundTests : EngineTest
{
    [Fact]
    public void The_log_file_stops_at_its_bound_and_says_so_once()
    {
        Application.inputLimits = new InputLimits { LogFile = 5000 };
        var seen = 0;
        Application.logMessageReceivedThreaded += (_, _, _) => seen++;
        for (int i = 0; i < 500; i++) Debug.LogWarning("refused frame " + i + new string('x', 80));
        string log = File.ReadAllText(Path.Combine(Application.persistentDataPath, "engine.log"));

        Assert.InRange(log.Length, 4000, 6000);
        Assert.Single(log.Split('\n'), l => l.Contains("the log file reached its limit of 5000 characters"));
        Assert.Equal(500, seen); // the lines still reach the log events
    }
}
