namespace Nimbus.Content.Build;

/// <summary>
/// A folder the builder owns: files are written only when their bytes change, and files the
/// build no longer produces are removed, so unchanged content keeps its files untouched.
/// </summary>
internal sealed class OutputTree(string root)
{
    private readonly HashSet<string> produced = new(StringComparer.Ordinal);

    public string root { get; } = Path.GetFullPath(root);

    public List<string> written { get; } = new();
    public List<string> removed { get; } = new();

    public void Write(string relative, byte[] bytes)
    {
        produced.Add(relative);
        string path = Path.Combine(root, relative);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".building";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        written.Add(relative);
    }

    /// <summary>Removes every file not written (or kept) by this build, and folders left empty.</summary>
    public void RemoveStale()
    {
        if (!Directory.Exists(root)) return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (produced.Contains(rel)) continue;
            File.Delete(file);
            removed.Add(rel);
        }
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
