using System.Diagnostics;

namespace Nimbus.Lua.Helpers;

/// <summary>
/// Calls from scripts into C# while the profiler runs: count and time per member. At most
/// "script_profile_functions" members are kept apart; calls of further ones are added to one row.
/// </summary>
internal sealed class BridgeCallFigures
{
    public const string Others = "(other functions)";

    private readonly Dictionary<string, (long Calls, long Ticks)> rows = new(StringComparer.Ordinal);

    public bool Running { get; set; }

    public void Record(string name, long started)
    {
        long ticks = Stopwatch.GetTimestamp() - started;
        if (!rows.ContainsKey(name) && rows.Count >= Nimbus.Engine.Application.inputLimits.ScriptProfileFunctions) name = Others;
        var (calls, total) = rows.GetValueOrDefault(name);
        rows[name] = (calls + 1, total + ticks);
    }

    public IEnumerable<(string Name, long Calls, double Seconds)> Rows =>
        rows.Select(r => (r.Key, r.Value.Calls, r.Value.Ticks / (double)Stopwatch.Frequency));

    public void Clear() => rows.Clear();
}
