namespace Nimbus.Framework.Tests.Script;

/// <summary>One row of the kept table of script-visible framework classes.</summary>
public sealed record ScriptClassRow(int Line, string Name, string[] Methods, string[] Fields, string[] ReadOnly);

/// <summary>
/// Reads "script-classes.txt": one row per script name, columns separated by '|' (name, methods,
/// fields and properties, read-only fields and properties), names inside a column by spaces;
/// '#' starts a comment line.
/// </summary>
public static class ScriptClassTable
{
    public static string PathOf => Path.Combine(AppContext.BaseDirectory, "script-classes.txt");

    public static IReadOnlyList<ScriptClassRow> Read(string path)
    {
        var rows = new List<ScriptClassRow>();
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('|');
            if (cells.Length is < 2 or > 4)
                throw new FormatException($"script-classes.txt line {i + 1}: expected 'name | methods | fields | read-only fields', got '{line}'");
            string[] Column(int c) => c < cells.Length ? cells[c].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];
            rows.Add(new ScriptClassRow(i + 1, cells[0].Trim(), Column(1), Column(2), Column(3)));
        }
        return rows;
    }
}
