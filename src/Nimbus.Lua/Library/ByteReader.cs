using Nimbus.Lua.Binding;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Library;

/// <summary>
/// <c>System.IO.BinaryReader</c> over bytes the script holds: <c>System.IO.BinaryReader(bytes)</c> (or over a
/// <c>System.IO.MemoryStream(bytes)</c>), read little-endian as .NET reads them. Reading past the end is a script
/// error; <c>ReadBytes(n)</c> gives at most the bytes that are left.
/// </summary>
internal static class ByteReader
{
    public static void Register(ScriptClassRegistry r) =>
        r.Class<BinaryReader>("System.IO.BinaryReader")
            .Members("BaseStream", "ReadBoolean", "ReadByte", "ReadSByte", "ReadChar", "ReadInt16", "ReadUInt16", "ReadInt32",
                "ReadUInt32", "ReadInt64", "ReadUInt64", "ReadSingle", "ReadDouble", "ReadString", "PeekChar", "Close", "Dispose")
            .StaticMethod("New", (s, L) => LibraryScriptClasses.Push(s, L, new BinaryReader(
                s.Objects.ObjectAt(L, 1) as Stream ?? Stream(s, L, 1))))
            .Method("ReadBytes", (s, L) =>
            {
                var reader = s.Objects.ObjectAt(L, 1) as BinaryReader ?? throw new ScriptArgumentException("bad self: expected a BinaryReader (use ':')");
                long left = reader.BaseStream.Length - reader.BaseStream.Position;
                int n = (int)Math.Clamp(LuaValue.Number(L, 2), 0, Math.Max(0, left));
                LuaApi.PushBytes(L, reader.ReadBytes(n));
                return 1;
            });

    /// <summary>A read-only stream over the bytes at <paramref name="idx"/> (a script string).</summary>
    public static MemoryStream Stream(LuaState s, IntPtr L, int idx)
    {
        var bytes = Converters.ReadBytes(s, L, idx)
            ?? throw new ScriptArgumentException("bad argument #" + idx + " (bytes expected, got " + LuaApi.TypeName(L, idx) + ")");
        return new MemoryStream(bytes, writable: false);
    }
}
