using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// The protocol-buffer library "pb" with its submodules pb.io, pb.buffer, pb.slice, pb.conv and
/// pb.unsafe. Schemas come from serialized FileDescriptorSets (pb.load); messages are tables keyed
/// by field name, enums travel by name (numbers are accepted), repeated fields are arrays, maps are
/// tables. 64-bit integers arrive as numbers while they are exact (below 2^53) and as "#"-prefixed
/// strings beyond; every string form is accepted back.
/// </summary>
public sealed class PbModule
{
    internal const int MaxDepth = 100;

    private readonly LuaState state;
    private PbSchema? schema;
    internal readonly PbOptions Options = new();
    internal readonly PbKeys Keys = new();
    private PbWriter? spareWriter; // reused by pb.encode / pb.pack; a nested encode (from a hook) makes its own
    private readonly PbEncoder encoder;
    private readonly PbDecoder decoder;

    // Lua tables in the registry: hooks by type name; default tables set by the scripts (and the
    // "*map" / "*array" metatables); default tables made from the schema; the metatables that
    // use_default_metatable gives decoded messages, by default table.
    private readonly int decodeHooksRef, encodeHooksRef, userDefaultsRef, schemaDefaultsRef, defaultMetatablesRef;

    // copy(t, d): rawset every pair of d into t; a compiled script loop beats stepping lua_next from here
    private readonly int copyRef;

    private PbModule(LuaState state)
    {
        this.state = state;
        encoder = new PbEncoder(this);
        decoder = new PbDecoder(this);
        IntPtr L = state.L;
        decodeHooksRef = NewTableRef(L);
        encodeHooksRef = NewTableRef(L);
        userDefaultsRef = NewTableRef(L);
        schemaDefaultsRef = NewTableRef(L);
        LuaApi.lua_newtable(L);
        LuaApi.lua_newtable(L);
        LuaApi.lua_pushstring(L, "k");
        LuaApi.RawSetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        defaultMetatablesRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        state.DoString("PB_COPY = function(t, d) local rawset = rawset for k, v in next, d do rawset(t, k, v) end end", "pb");
        LuaApi.GetField(L, LuaApi.GLOBALSINDEX, "PB_COPY");
        copyRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        LuaApi.lua_pushnil(L);
        LuaApi.RawSetField(L, LuaApi.GLOBALSINDEX, "PB_COPY");
    }

    private static int NewTableRef(IntPtr L)
    {
        LuaApi.lua_newtable(L);
        return LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
    }

    /// <summary>The current schema state; a new empty one after pb.state(nil).</summary>
    internal PbSchema Schema => schema ??= new PbSchema();

    public static void Open(LuaState state)
    {
        var pb = new PbModule(state);
        state.OpenModule("pb",
        [
            ("load", pb.Load),
            ("loadfile", pb.LoadFile),
            ("clear", pb.Clear),
            ("encode", pb.Encode),
            ("decode", pb.Decode),
            ("pack", pb.Pack),
            ("unpack", pb.Unpack),
            ("type", pb.Type),
            ("typelist", pb.TypeList),
            ("field", pb.Field),
            ("fieldlist", pb.FieldList),
            ("typefmt", TypeFormat),
            ("enum", pb.EnumValue),
            ("defaults", pb.Defaults),
            ("hook", (s, L) => pb.Hook(L, pb.decodeHooksRef, "hook")),
            ("encode_hook", (s, L) => pb.Hook(L, pb.encodeHooksRef, "encode_hook")),
            ("option", pb.Option),
            ("state", pb.State),
            ("tohex", ToHex),
            ("fromhex", FromHex),
        ]);
        PbObjects.Register(state, typeof(PbSchema), "pb.State", null, []);
        PbIo.Open(state);
        PbConv.Open(state, pb.Options);
        PbBuffer.Open(state);
        PbSlice.Open(state, pb.Options);
        PbUnsafe.Open(state);
        state.DoString("""
            local pb, unpack, loaded = pb, unpack, package.loaded
            local typelist, fieldlist = pb.typelist, pb.fieldlist
            pb.typelist, pb.fieldlist = nil, nil
            local function iterate(list)
              local i = 0
              return function()
                i = i + 1
                local e = list[i]
                if e then return unpack(e, 1, e.n) end
              end
            end
            function pb.types() return iterate(typelist()) end
            function pb.fields(name) return iterate(fieldlist(name)) end
            pb.io, pb.conv, pb.buffer, pb.slice, pb.unsafe = loaded["pb.io"], loaded["pb.conv"], loaded["pb.buffer"], loaded["pb.slice"], loaded["pb.unsafe"]
            """, "pb");
    }

    // ---- schema ----

    // pb.load(data) -> true, pos | false, pos
    private int Load(LuaState s, IntPtr L) => LoadBytes(L, PbArgs.Data(s, L, 1, "load"));

    private int LoadBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        bool loaded = Schema.TryLoad(data, out int failedAt);
        LuaApi.lua_pushboolean(L, loaded ? 1 : 0);
        LuaApi.lua_pushnumber(L, loaded ? data.Length + 1 : failedAt);
        SchemaChanged(L);
        return 2;
    }

    // pb.loadfile(name) -> as pb.load | nil, message
    private int LoadFile(LuaState s, IntPtr L)
    {
        string name = PbArgs.String(L, 1, "loadfile");
        byte[] data;
        try
        {
            var info = new FileInfo(name);
            if (info.Exists && info.Length > PbIo.MaxReadBytes) throw new IOException("more than " + PbIo.MaxReadBytes + " bytes");
            data = File.ReadAllBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.lua_pushnil(L);
            LuaApi.lua_pushstring(L, name + ": " + e.Message);
            return 2;
        }
        return LoadBytes(L, data);
    }

    // pb.clear() | pb.clear(type) | pb.clear(type, field)
    private int Clear(LuaState s, IntPtr L)
    {
        if (LuaApi.lua_isnoneornil(L, 1)) Schema.Clear();
        else if (FindType(L, 1, "clear") is { } t)
        {
            if (LuaApi.lua_isnoneornil(L, 2)) Schema.RemoveType(t.Name);
            else Schema.RemoveField(t, PbArgs.String(L, 2, "clear"));
        }
        SchemaChanged(L);
        return 0;
    }

    /// <summary>Forgets the default tables made from the schema: they may describe removed or reloaded types.</summary>
    private void SchemaChanged(IntPtr L)
    {
        LuaApi.lua_newtable(L);
        LuaApi.lua_rawseti(L, LuaApi.REGISTRYINDEX, schemaDefaultsRef);
    }

    internal PbType? FindType(IntPtr L, int arg, string function)
    {
        if (LuaApi.lua_type(L, arg) != (int)LuaType.String) throw PbArgs.Expected(L, arg, function, "string");
        var bytes = LuaApi.ToBytesSpan(L, arg);
        Span<char> chars = bytes.Length <= 256 ? stackalloc char[bytes.Length] : new char[bytes.Length];
        return Schema.Find(chars[..System.Text.Encoding.UTF8.GetChars(bytes, chars)]);
    }

    internal PbType TypeArg(IntPtr L, int arg, string function) =>
        FindType(L, arg, function) ?? throw PbArgs.Bad(arg, function, "type '" + LuaApi.ToStringValue(L, arg) + "' does not exists");

    internal PbType MessageArg(IntPtr L, int arg, string function)
    {
        var t = TypeArg(L, arg, function);
        return t.Kind == PbKind.Enum ? throw PbArgs.Bad(arg, function, "type '" + t.Name + "' is not a message") : t;
    }

    internal PbType Resolve(PbField f) =>
        Schema.Find(f.TypeName ?? "") ?? throw new ScriptArgumentException("type '" + f.TypeName + "' of field '" + f.Name + "' does not exists");

    // ---- encode / decode ----

    // pb.encode(type, table) -> string | pb.encode(type, table, buffer) -> buffer
    private int Encode(LuaState s, IntPtr L)
    {
        var t = MessageArg(L, 1, "encode");
        if (LuaApi.lua_type(L, 2) != (int)LuaType.Table) throw PbArgs.Expected(L, 2, "encode", "table");
        if (!LuaApi.lua_isnoneornil(L, 3))
        {
            var b = s.Objects.ObjectAt(L, 3) as PbBuffer ?? throw PbArgs.Expected(L, 3, "encode", "pb.Buffer");
            encoder.Encode(L, t, 2, b.Writer);
            LuaApi.lua_settop(L, 3);
            return 1;
        }
        EncodeToString(L, t, 2);
        return 1;
    }

    private void EncodeToString(IntPtr L, PbType t, int table)
    {
        var w = spareWriter ?? new PbWriter();
        spareWriter = null;
        w.Clear();
        try
        {
            encoder.Encode(L, t, table, w);
            LuaApi.PushBytes(L, w.Written);
        }
        finally
        {
            if (w.Capacity <= PbWriter.KeptCapacity) spareWriter = w;
        }
    }

    // pb.decode(type[, data[, table]]) -> table
    private int Decode(LuaState s, IntPtr L)
    {
        var t = MessageArg(L, 1, "decode");
        var data = LuaApi.lua_isnoneornil(L, 2) ? default : PbArgs.Data(s, L, 2, "decode");
        int into = 0;
        if (!LuaApi.lua_isnoneornil(L, 3))
        {
            if (LuaApi.lua_type(L, 3) != (int)LuaType.Table) throw PbArgs.Expected(L, 3, "decode", "table");
            into = 3;
        }
        decoder.Decode(L, t, StableData(s, L, 2, data), into);
        return 1;
    }

    /// <summary>The data of an argument as it stays while hooks run: strings and slices as they are, a buffer's bytes copied.</summary>
    private static ReadOnlySpan<byte> StableData(LuaState s, IntPtr L, int arg, ReadOnlySpan<byte> data) =>
        s.Objects.ObjectAt(L, arg) is PbBuffer ? data.ToArray() : data;

    // pb.pack(type, ...) encodes the values given for the fields in field-number order
    private int Pack(LuaState s, IntPtr L)
    {
        var t = MessageArg(L, 1, "pack");
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, t.Fields.Count);
        for (int i = 0; i < t.Fields.Count && i + 2 <= top; i++)
        {
            LuaApi.lua_pushvalue(L, i + 2);
            Keys.Set(L, top + 1, t.Fields[i]);
        }
        EncodeToString(L, t, top + 1);
        return 1;
    }

    // pb.unpack(data, type[, field...]) -> the values of the fields named (default: all, in field-number order)
    private int Unpack(LuaState s, IntPtr L)
    {
        var data = StableData(s, L, 1, PbArgs.Data(s, L, 1, "unpack"));
        var t = MessageArg(L, 2, "unpack");
        int top = LuaApi.lua_gettop(L);
        decoder.Decode(L, t, data, 0);
        int message = top + 1;
        var wanted = new List<PbField>();
        if (top <= 2) wanted.AddRange(t.Fields);
        for (int i = 3; i <= top; i++)
        {
            PbField? f = LuaApi.lua_type(L, i) == (int)LuaType.Number
                ? t.ByNumber.GetValueOrDefault((int)LuaApi.lua_tonumber(L, i))
                : t.ByName.GetValueOrDefault(PbArgs.String(L, i, "unpack"));
            wanted.Add(f ?? throw PbArgs.Bad(i, "unpack", "field '" + LuaApi.ToStringValue(L, i) + "' does not exists in '" + t.Name + "'"));
        }
        if (LuaApi.lua_checkstack(L, wanted.Count + 2) == 0) throw PbArgs.Bad(2, "unpack", "too many results");
        if (LuaApi.lua_type(L, message) != (int)LuaType.Table) return 1; // a decode hook replaced the table
        foreach (var f in wanted) Keys.Get(L, message, f);
        return wanted.Count;
    }

    // ---- reflection ----

    // pb.type(name) -> name, basename, "message"|"enum"|"map"
    private int Type(LuaState s, IntPtr L)
    {
        var t = FindType(L, 1, "type");
        if (t is null) return 0;
        PushTypeInfo(L, t);
        return 3;
    }

    private static void PushTypeInfo(IntPtr L, PbType t)
    {
        LuaApi.lua_pushstring(L, t.Name);
        LuaApi.lua_pushstring(L, t.BaseName);
        LuaApi.lua_pushstring(L, t.Kind switch { PbKind.Enum => "enum", PbKind.Map => "map", _ => "message" });
    }

    private int TypeList(LuaState s, IntPtr L)
    {
        LuaApi.lua_newtable(L);
        int list = LuaApi.lua_gettop(L);
        int i = 0;
        foreach (var t in Schema.Types.Values.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            LuaApi.lua_checkstack(L, 6);
            PushTypeInfo(L, t);
            Collect(L, list, 3, ++i);
        }
        return 1;
    }

    /// <summary>Moves the top <paramref name="n"/> values into a new list { v1, ..., n = n } at list[<paramref name="at"/>].</summary>
    private static void Collect(IntPtr L, int list, int n, int at)
    {
        LuaApi.lua_createtable(L, n, 1);
        LuaApi.lua_insert(L, -n - 1);
        int e = LuaApi.lua_gettop(L) - n;
        for (int k = n; k >= 1; k--) LuaApi.lua_rawseti(L, e, k);
        LuaApi.lua_pushnumber(L, n);
        LuaApi.RawSetField(L, e, "n");
        LuaApi.lua_rawseti(L, list, at);
    }

    // pb.field(type, name|number) -> name, number, type, default, label[, oneof name, oneof index]
    private int Field(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1, "field");
        if (t.Kind == PbKind.Enum) return EnumValue(s, L);
        PbField? f = LuaApi.lua_type(L, 2) == (int)LuaType.Number
            ? t.ByNumber.GetValueOrDefault((int)LuaApi.lua_tonumber(L, 2))
            : t.ByName.GetValueOrDefault(PbArgs.String(L, 2, "field"));
        return f is null ? 0 : PushFieldInfo(L, f);
    }

    private static int PushFieldInfo(IntPtr L, PbField f)
    {
        LuaApi.lua_pushstring(L, f.Name);
        LuaApi.lua_pushnumber(L, f.Number);
        LuaApi.lua_pushstring(L, f.TypeText);
        LuaApi.lua_pushstring(L, f.Default);
        LuaApi.lua_pushstring(L, f.LabelName);
        if (!f.InOneof) return 5;
        LuaApi.lua_pushstring(L, f.OneofName);
        LuaApi.lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    private int FieldList(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1, "fields");
        LuaApi.lua_newtable(L);
        int list = LuaApi.lua_gettop(L);
        int i = 0;
        if (t.Kind == PbKind.Enum)
        {
            foreach (string name in t.EnumOrder)
            {
                LuaApi.lua_pushstring(L, name);
                LuaApi.lua_pushnumber(L, t.EnumValues[name]);
                Collect(L, list, 2, ++i);
            }
            return 1;
        }
        foreach (var f in t.Fields)
        {
            LuaApi.lua_checkstack(L, 10);
            Collect(L, list, PushFieldInfo(L, f), ++i);
        }
        return 1;
    }

    private static readonly (string Type, char Format)[] Formats =
    [
        ("double", 'F'), ("float", 'f'), ("int64", 'I'), ("uint64", 'U'), ("int32", 'i'), ("fixed64", 'X'),
        ("fixed32", 'x'), ("bool", 'b'), ("string", 's'), ("bytes", 's'), ("message", 's'), ("uint32", 'u'),
        ("enum", 'v'), ("sfixed32", 'y'), ("sfixed64", 'Y'), ("sint32", 'j'), ("sint64", 'J'),
    ];

    // pb.typefmt("int32") -> "i"; pb.typefmt("i") -> "int32"
    private static int TypeFormat(LuaState s, IntPtr L)
    {
        string name = PbArgs.String(L, 1, "typefmt");
        foreach (var (type, format) in Formats)
        {
            if (name == type) { LuaApi.lua_pushstring(L, format.ToString()); return 1; }
            if (name.Length == 1 && name[0] == format) { LuaApi.lua_pushstring(L, type); return 1; }
        }
        return 0;
    }

    // pb.enum(type, name|number) -> number|name
    private int EnumValue(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1, "enum");
        if (t.Kind != PbKind.Enum) throw PbArgs.Bad(1, "enum", "type '" + t.Name + "' is not an enum");
        if (LuaApi.lua_type(L, 2) == (int)LuaType.Number)
        {
            if (!t.EnumNames.TryGetValue((int)LuaApi.lua_tonumber(L, 2), out var name)) return 0;
            LuaApi.lua_pushstring(L, name);
        }
        else
        {
            if (!t.EnumValues.TryGetValue(PbArgs.String(L, 2, "enum"), out int v)) return 0;
            LuaApi.lua_pushnumber(L, v);
        }
        return 1;
    }

    // ---- defaults, hooks, options, states ----

    // pb.defaults(type) -> table; pb.defaults(type, table|nil) -> the table before; also "*map" and "*array"
    private int Defaults(LuaState s, IntPtr L)
    {
        string name = PbArgs.String(L, 1, "defaults");
        bool set = LuaApi.lua_gettop(L) >= 2;
        if (set && !LuaApi.lua_isnil(L, 2) && LuaApi.lua_type(L, 2) != (int)LuaType.Table) throw PbArgs.Expected(L, 2, "defaults", "table");
        if (name is not ("*map" or "*array")) name = TypeArg(L, 1, "defaults").Name;
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, userDefaultsRef);
        int user = LuaApi.lua_gettop(L);
        if (name[0] == '*') LuaApi.RawGetField(L, user, name);
        else PushDefaults(L, Schema.Find(name)!);
        if (!set) return 1;
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.RawSetField(L, user, name);
        return 1;
    }

    /// <summary>Pushes the default table of a message: the one the scripts set, else one made from the schema.</summary>
    internal void PushDefaults(IntPtr L, PbType t)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, userDefaultsRef);
        Keys.Get(L, -1, t);
        LuaApi.lua_remove(L, -2);
        if (!LuaApi.lua_isnil(L, -1)) return;
        LuaApi.lua_pop(L, 1);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, schemaDefaultsRef);
        Keys.Get(L, -1, t);
        if (LuaApi.lua_isnil(L, -1))
        {
            LuaApi.lua_pop(L, 1);
            LuaApi.lua_newtable(L);
            foreach (var f in t.Fields)
            {
                if (f.Repeated || f.InOneof || f.Proto3Optional || f.Type is PbFieldType.Message or PbFieldType.Group) continue;
                decoder.PushDefault(L, f);
                Keys.Set(L, -2, f);
            }
            LuaApi.lua_pushvalue(L, -1);
            Keys.Set(L, -3, t);
        }
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>Copies the default table of <paramref name="t"/> into the table at <paramref name="table"/> (absolute index).</summary>
    internal void CopyDefaults(IntPtr L, PbType t, int table)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, copyRef);
        LuaApi.lua_pushvalue(L, table);
        PushDefaults(L, t);
        if (state.RawPCall(L, 2, 0, 0) != 0)
        {
            string message = LuaApi.ToStringValue(L, -1) ?? "copying the defaults of " + t.Name + " failed";
            LuaApi.lua_pop(L, 1);
            throw new ScriptArgumentException(message);
        }
    }

    /// <summary>Pushes the metatable use_default_metatable gives decoded messages of <paramref name="t"/>: { __index = defaults }.</summary>
    internal void PushDefaultMetatable(IntPtr L, PbType t)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, defaultMetatablesRef);
        PushDefaults(L, t);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawget(L, -3);
        if (LuaApi.lua_isnil(L, -1))
        {
            LuaApi.lua_pop(L, 1);
            LuaApi.lua_createtable(L, 0, 1);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.RawSetField(L, -2, "__index");
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, -5);
        }
        LuaApi.lua_replace(L, -3);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>Pushes the "*map" or "*array" metatable the scripts set; false (nothing pushed) when none.</summary>
    internal bool PushContainerMetatable(IntPtr L, string key)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, userDefaultsRef);
        Keys.Push(L, key);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
        if (LuaApi.lua_type(L, -1) == (int)LuaType.Table) return true;
        LuaApi.lua_pop(L, 1);
        return false;
    }

    // pb.hook(type) -> hook; pb.hook(type, fn|nil) -> the hook before (encode_hook alike)
    private int Hook(IntPtr L, int hooksRef, string function)
    {
        string name = TypeArg(L, 1, function).Name;
        bool set = LuaApi.lua_gettop(L) >= 2;
        if (set && !LuaApi.lua_isnil(L, 2) && LuaApi.lua_type(L, 2) != (int)LuaType.Function) throw PbArgs.Expected(L, 2, function, "function");
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, hooksRef);
        int hooks = LuaApi.lua_gettop(L);
        LuaApi.RawGetField(L, hooks, name);
        if (set)
        {
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.RawSetField(L, hooks, name);
        }
        return 1;
    }

    internal bool CallDecodeHook(IntPtr L, PbType t) => Options.DecodeHooks && CallHook(L, decodeHooksRef, t);

    internal bool CallEncodeHook(IntPtr L, PbType t) => Options.EncodeHooks && CallHook(L, encodeHooksRef, t);

    /// <summary>
    /// Calls the hook of <paramref name="t"/> with the value on top. When it returns a value other than
    /// nil, that value replaces the one on top and the result is true.
    /// </summary>
    private bool CallHook(IntPtr L, int hooksRef, PbType t)
    {
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, hooksRef);
        Keys.Get(L, -1, t);
        LuaApi.lua_remove(L, -2);
        if (LuaApi.lua_type(L, -1) != (int)LuaType.Function)
        {
            LuaApi.lua_pop(L, 1);
            return false;
        }
        LuaApi.lua_pushvalue(L, -2);
        if (state.RawPCall(L, 1, 1, 0) != 0)
        {
            string message = LuaApi.ToStringValue(L, -1) ?? "error in hook of " + t.Name;
            LuaApi.lua_pop(L, 1);
            throw new ScriptArgumentException(message);
        }
        if (LuaApi.lua_isnil(L, -1))
        {
            LuaApi.lua_pop(L, 1);
            return false;
        }
        LuaApi.lua_replace(L, -2);
        return true;
    }

    private int Option(LuaState s, IntPtr L)
    {
        string o = PbArgs.String(L, 1, "option");
        if (!Options.Set(o)) throw PbArgs.Bad(1, "option", "invalid option '" + o + "'");
        return 0;
    }

    // pb.state() -> current; pb.state(nil) -> the old one, a new one is made on next use; pb.state(s) -> the old one
    private int State(LuaState s, IntPtr L)
    {
        if (LuaApi.lua_gettop(L) == 0)
        {
            s.Objects.PushObject(L, Schema);
            return 1;
        }
        var next = LuaApi.lua_isnil(L, 1) ? null : s.Objects.ObjectAt(L, 1) as PbSchema ?? throw PbArgs.Expected(L, 1, "state", "pb.State");
        var old = schema;
        schema = next;
        SchemaChanged(L);
        s.Objects.PushObject(L, old);
        return 1;
    }

    // ---- hex ----

    // pb.tohex(data[, i[, j]])
    private static int ToHex(LuaState s, IntPtr L)
    {
        var data = PbArgs.Data(s, L, 1, "tohex");
        var (start, count) = PbArgs.Range(data.Length, PbArgs.OptInt(L, 2, "tohex", 1), PbArgs.OptInt(L, 3, "tohex", -1));
        LuaApi.lua_pushstring(L, PbHex.ToHex(data.Slice(start, count)));
        return 1;
    }

    private static int FromHex(LuaState s, IntPtr L)
    {
        var text = PbArgs.Data(s, L, 1, "fromhex");
        LuaApi.PushBytes(L, PbHex.FromHex(text) ?? throw PbArgs.Bad(1, "fromhex", "invalid hex string"));
        return 1;
    }
}
