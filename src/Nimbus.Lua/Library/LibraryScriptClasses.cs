using Nimbus.Lua.Binding;
using Nimbus.Lua.Native;

[assembly: ScriptClasses(typeof(Nimbus.Lua.Library.LibraryScriptClasses))]

namespace Nimbus.Lua.Library;

/// <summary>
/// The platform library's basics as the scripts see them, under their C# names: <c>System.Object</c>,
/// <c>System.String</c>, the number types (<c>System.Int32.Parse</c>, <c>MaxValue</c>), <c>System.Type</c>,
/// <c>System.Enum</c> (parse, names, values, <c>ToInt</c>), delegates (<c>d + fn</c>, <c>d - fn</c>, <c>d(...)</c>),
/// <c>System.IO.BinaryReader</c> over bytes, <c>System.IO.File</c> inside the client's own folders, and <c>Debugger</c>.
/// Collections are <see cref="CollectionScriptClasses"/>.
/// </summary>
public static class LibraryScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class<object>("System.Object").Constructors().Members("Equals", "ReferenceEquals", "GetType", "ToString", "GetHashCode");
        r.Class<string>("System.String").Members("Empty", "IsNullOrEmpty", "IsNullOrWhiteSpace", "Format", "Join", "Concat", "Compare", "CompareOrdinal");
        r.Class<bool>("System.Boolean").Members("Parse", "TryParse").ReadOnly("TrueString", "FalseString");
        Number<byte>(r, "System.Byte");
        Number<short>(r, "System.Int16");
        Number<ushort>(r, "System.UInt16");
        Number<int>(r, "System.Int32");
        Number<uint>(r, "System.UInt32");
        Number<long>(r, "System.Int64");
        Number<ulong>(r, "System.UInt64");
        Number<float>(r, "System.Single");
        Number<double>(r, "System.Double");
        r.Class<Type>("System.Type").Members("Name", "FullName", "Namespace", "IsAssignableFrom", "IsInstanceOfType", "IsEnum", "IsValueType", "IsArray", "BaseType");
        // enum values reach scripts as numbers: GetName and IsDefined take a number (or a name) for the enum's value
        r.Class<Enum>("System.Enum").Members("Parse", "TryParse", "GetNames", "GetValues", "ToObject")
            .StaticMethod("ToInt", (s, L) =>
            {
                LuaApi.lua_pushnumber(L, s.Objects.ObjectAt(L, 1) is Enum e ? Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture) : LuaValue.Number(L, 1));
                return 1;
            })
            .StaticMethod("GetName", (s, L) => Push(s, L, Enum.GetName(EnumType(s, L), EnumValue(s, L))))
            .StaticMethod("IsDefined", (s, L) => Push(s, L, Enum.IsDefined(EnumType(s, L), EnumValue(s, L))));
        r.Class<Delegate>("System.Delegate")
            .Metamethod("__add", (s, L) => DelegateOperators.Combine(s, L, add: true))
            .Metamethod("__sub", (s, L) => DelegateOperators.Combine(s, L, add: false))
            .Metamethod("__call", DelegateOperators.Invoke);

        r.Enum<SeekOrigin>("System.IO.SeekOrigin");
        r.Class<Stream>("System.IO.Stream").Members("Length", "Position", "CanRead", "CanSeek", "Seek", "ReadByte", "Close", "Dispose");
        r.Class<MemoryStream>("System.IO.MemoryStream").Members("ToArray")
            .StaticMethod("New", (s, L) => Push(s, L, ByteReader.Stream(s, L, 1)));
        ByteReader.Register(r);
        ScriptFiles.Register(r);
        r.Class(typeof(Debugger)).Members("Log", "LogWarning", "LogError", "LogFormat");
    }

    private static void Number<T>(ScriptClassRegistry r, string name) =>
        r.Class<T>(name).Members("Parse", "TryParse").ReadOnly("MaxValue", "MinValue");

    private static Type EnumType(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as Type is { IsEnum: true } t ? t : throw new ScriptArgumentException("System.Enum: argument #1 must be an enum type (typeof(Kind))");

    private static object EnumValue(LuaState s, IntPtr L) =>
        LuaApi.lua_type(L, 2) == (int)LuaType.String ? LuaApi.ToStringValue(L, 2)! : Enum.ToObject(EnumType(s, L), (long)LuaValue.Number(L, 2));

    internal static int Push(LuaState s, IntPtr L, object? o)
    {
        s.Objects.PushObject(L, o);
        return 1;
    }
}
