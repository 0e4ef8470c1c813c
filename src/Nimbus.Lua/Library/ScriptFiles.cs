using Nimbus.Lua.Binding;

namespace Nimbus.Lua.Library;

/// <summary>
/// The folders a state's scripts may reach through <c>System.IO.File</c>: files are read from any of
/// <see cref="ReadRoots"/> and written only inside <see cref="WriteRoot"/>; a relative path is taken inside
/// <see cref="WriteRoot"/>. A path that leaves them (through "..", a rooted path elsewhere or a link) is refused.
/// </summary>
/// An empty folder name or a whole drive ("/") opens nothing.
public sealed class ScriptFileAccess(string writeRoot, params string[] readRoots)
{
    public string? WriteRoot { get; } = Folder(writeRoot);
    public IReadOnlyList<string> ReadRoots { get; } = [.. readRoots.Prepend(writeRoot).Select(Folder).OfType<string>()];

    private static string? Folder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        return Path.GetPathRoot(full) == full ? null : full;
    }

    /// <summary>The full path of <paramref name="path"/> when it lies inside one of <paramref name="roots"/>; a script error otherwise.</summary>
    internal string Check(string path, bool write)
    {
        string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(WriteRoot ?? "/", path));
        IReadOnlyList<string> roots = write ? (WriteRoot is null ? [] : [WriteRoot]) : ReadRoots;
        var root = roots.FirstOrDefault(r => Inside(full, r))
            ?? throw new ScriptArgumentException("System.IO.File: '" + path + "' is outside the folders scripts may " + (write ? "write" : "read"));
        if (LeavesThroughLink(full, root, roots))
            throw new ScriptArgumentException("System.IO.File: '" + path + "' leads through a link outside the folders scripts may use");
        return full;
    }

    private static bool Inside(string full, string root) =>
        full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal) && full[root.Length] == Path.DirectorySeparatorChar;

    /// <summary>Whether a folder or file on the way from the root to the path is a link whose target lies outside every root.</summary>
    private static bool LeavesThroughLink(string full, string root, IReadOnlyList<string> roots)
    {
        for (string? p = full; p is not null && p.Length > root.Length; p = Path.GetDirectoryName(p))
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !roots.Any(r => Inside(Path.GetFullPath(target.FullName), r))) return true;
        }
        return false;
    }
}

/// <summary>
/// <c>System.IO.File</c> for scripts: <c>Exists</c>, <c>ReadAllText</c>, <c>ReadAllBytes</c>, <c>ReadAllLines</c>,
/// <c>WriteAllText</c>, <c>WriteAllBytes</c>, <c>AppendAllText</c>, <c>Delete</c>, limited to the state's
/// <see cref="ScriptFileAccess"/> and to the "script_file" bound in bytes per file.
/// </summary>
internal static class ScriptFiles
{
    public static void Register(ScriptClassRegistry r) =>
        r.Class(typeof(ScriptFiles), "System.IO.File")
            .StaticMethod("Exists", (s, L) => LibraryScriptClasses.Push(s, L, TryCheck(s, L, write: false) is { } p && File.Exists(p)))
            .StaticMethod("ReadAllBytes", (s, L) => LibraryScriptClasses.Push(s, L, Read(s, L)))
            .StaticMethod("ReadAllText", (s, L) => LibraryScriptClasses.Push(s, L, System.Text.Encoding.UTF8.GetString(Read(s, L))))
            .StaticMethod("ReadAllLines", (s, L) => LibraryScriptClasses.Push(s, L, Lines(System.Text.Encoding.UTF8.GetString(Read(s, L)))))
            .StaticMethod("WriteAllBytes", (s, L) => Write(s, L, append: false))
            .StaticMethod("WriteAllText", (s, L) => Write(s, L, append: false))
            .StaticMethod("AppendAllText", (s, L) => Write(s, L, append: true))
            .StaticMethod("Delete", (s, L) =>
            {
                File.Delete(Check(s, L, write: true));
                return 0;
            });

    private static ScriptFileAccess Access(LuaState s) =>
        s.Files ?? throw new ScriptArgumentException("System.IO.File: no folders are open to scripts in this state");

    private static string Check(LuaState s, IntPtr L, bool write) =>
        Access(s).Check(Converters.ReadString(s, L, 1) ?? throw new ScriptArgumentException("System.IO.File: a path is expected"), write);

    /// <summary>Exists answers false for a path scripts may not reach, as for a missing file.</summary>
    private static string? TryCheck(LuaState s, IntPtr L, bool write)
    {
        try { return Check(s, L, write); }
        catch (ScriptArgumentException) { return null; }
    }

    private static long Limit => Nimbus.Engine.Application.inputLimits.ScriptFile;

    private static byte[] Read(LuaState s, IntPtr L)
    {
        string path = Check(s, L, write: false);
        long length = new FileInfo(path).Length;
        if (length > Limit)
            throw new ScriptArgumentException("System.IO.File: '" + Path.GetFileName(path) + "' is " + length + " bytes, more than scripts may read at once (script_file " + Limit + ")");
        return File.ReadAllBytes(path);
    }

    private static int Write(LuaState s, IntPtr L, bool append)
    {
        string path = Check(s, L, write: true);
        var bytes = Converters.ReadBytes(s, L, 2) ?? [];
        long total = bytes.Length + (append && File.Exists(path) ? new FileInfo(path).Length : 0);
        if (total > Limit)
            throw new ScriptArgumentException("System.IO.File: writing '" + Path.GetFileName(path) + "' would make it " + total + " bytes, more than scripts may write (script_file " + Limit + ")");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var f = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write))
            f.Write(bytes);
        return 0;
    }

    private static string[] Lines(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        return text.EndsWith('\n') ? lines[..^1] : lines;
    }
}
