using System.Reflection;
using System.Runtime.InteropServices;

namespace Nimbus.Lua.Native;

/// <summary>
/// Finds and opens the LuaJIT shared library. On Unix it is opened with RTLD_GLOBAL so that
/// the system's C modules (cjson, lpeg) that LuaJIT later loads with dlopen find the lua_* symbols.
/// </summary>
public static class LuaLibrary
{
    public const string InstallHint =
        "LuaJIT 2.1 is not installed: install it with 'apt-get install libluajit-5.1-2' " +
        "(macOS: 'brew install luajit'; Windows: put lua51.dll next to the program)";

    private static readonly object Gate = new();
    private static IntPtr handle;
    private static bool resolverSet;

    /// <summary>Opens the library once; throws <see cref="DllNotFoundException"/> with <see cref="InstallHint"/> when missing.</summary>
    public static void Load()
    {
        lock (Gate)
        {
            if (handle != IntPtr.Zero) return;
            handle = Open() ?? throw new DllNotFoundException(InstallHint);
            if (!resolverSet)
            {
                NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
                resolverSet = true;
            }
        }
    }

    /// <summary>Opens the library, or writes the one line that says what to install and ends the process.</summary>
    public static void LoadOrExit()
    {
        try { Load(); }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            Environment.Exit(1);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaApi.Library ? handle : IntPtr.Zero;

    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
            return ["lua51.dll", "luajit.dll", "libluajit-5.1-2.dll", "luajit-5.1.dll"];
        if (OperatingSystem.IsMacOS())
            return ["libluajit-5.1.2.dylib", "libluajit-5.1.dylib",
                "/opt/homebrew/lib/libluajit-5.1.2.dylib", "/usr/local/lib/libluajit-5.1.2.dylib"];
        return ["libluajit-5.1.so.2", "libluajit-5.1.so",
            "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2",
            "/usr/local/lib/libluajit-5.1.so.2"];
    }

    private static IntPtr? Open()
    {
        foreach (var name in Candidates())
        {
            IntPtr h = OperatingSystem.IsWindows() ? TryLoad(name) : UnixOpenGlobal(name);
            if (h != IntPtr.Zero) return h;
        }
        return null;
    }

    private static IntPtr TryLoad(string name) =>
        NativeLibrary.TryLoad(name, out var h) ? h : IntPtr.Zero;

    private static unsafe IntPtr UnixOpenGlobal(string name)
    {
        var dlopen = (delegate* unmanaged[Cdecl]<byte*, int, IntPtr>)DlOpenExport();
        int flags = OperatingSystem.IsMacOS() ? 0x2 | 0x8 : 0x2 | 0x100; // RTLD_NOW | RTLD_GLOBAL
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return dlopen(p, flags);
    }

    private static IntPtr dlopenExport;

    private static IntPtr DlOpenExport()
    {
        if (dlopenExport != IntPtr.Zero) return dlopenExport;
        string[] libs = OperatingSystem.IsMacOS()
            ? ["/usr/lib/libSystem.B.dylib"]
            : ["libc.so.6", "libdl.so.2", "libc.musl-x86_64.so.1"];
        foreach (var lib in libs)
        {
            if (NativeLibrary.TryLoad(lib, out var c) && NativeLibrary.TryGetExport(c, "dlopen", out var f))
                return dlopenExport = f;
        }
        throw new DllNotFoundException("dlopen is not available on this system");
    }
}
