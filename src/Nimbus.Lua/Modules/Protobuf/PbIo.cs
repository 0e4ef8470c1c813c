using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// pb.io: binary reads and writes of whole files and of the standard streams. pb.io.read([name])
/// gives the bytes of a file (at most <see cref="MaxReadBytes"/>); pb.io.write(...) writes to standard
/// output and pb.io.dump(name, ...) to a file. Failures give nil and a message. A game client has no
/// standard input to give: pb.io.read() without a name fails that way instead of waiting forever.
/// </summary>
internal static class PbIo
{
    /// <summary>The largest file or input pb.io.read gives to the scripts.</summary>
    public const int MaxReadBytes = 64 << 20;

    public static void Open(LuaState state) => state.OpenModule("pb.io",
    [
        ("read", Read),
        ("write", Write),
        ("dump", Dump),
    ], global: false);

    private static int Fail(IntPtr L, string message)
    {
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushstring(L, message);
        return 2;
    }

    private static int Read(LuaState s, IntPtr L)
    {
        if (LuaApi.lua_isnoneornil(L, 1)) return Fail(L, "stdin: standard input is not available to scripts");
        string name = PbArgs.String(L, 1, "read");
        try
        {
            using var stream = File.OpenRead(name);
            using var copy = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                if (copy.Length + n > MaxReadBytes) return Fail(L, name + ": more than " + MaxReadBytes + " bytes");
                copy.Write(chunk, 0, n);
            }
            LuaApi.PushBytes(L, copy.GetBuffer().AsSpan(0, (int)copy.Length));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(L, name + ": " + e.Message);
        }
    }

    private static int Write(LuaState s, IntPtr L) => WriteAll(s, L, null, 1);

    private static int Dump(LuaState s, IntPtr L) => WriteAll(s, L, PbArgs.String(L, 1, "dump"), 2);

    private static int WriteAll(LuaState s, IntPtr L, string? name, int first)
    {
        try
        {
            using var stream = name is null ? Console.OpenStandardOutput() : File.Create(name);
            for (int i = first; i <= LuaApi.lua_gettop(L); i++) stream.Write(PbArgs.Data(s, L, i, name is null ? "write" : "dump"));
            LuaApi.lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(L, (name ?? "stdout") + ": " + e.Message);
        }
    }
}
