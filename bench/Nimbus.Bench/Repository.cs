namespace Nimbus.Bench;

/// <summary>The checkout the benchmarks run from: the folder holding Nimbus.slnx, above the benchmark's binaries.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Nimbus.slnx above " + AppContext.BaseDirectory);
    }
}
