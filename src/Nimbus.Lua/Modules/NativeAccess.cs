namespace Nimbus.Lua.Modules;

/// <summary>
/// What reaches past the interpreter: running programs (os.execute, io.popen) and loading native code
/// (package.loadlib, the native module loaders, the FFI). The host closes these after it opened the native
/// modules it ships, unless its build settings keep them open for development.
/// </summary>
public static class NativeAccess
{
    private const string CloseScript = """
        os.execute = nil
        io.popen = nil
        package.loadlib = nil
        package.cpath = ""
        -- the interpreter's two native loaders (package.cpath and its all-in-one form) are the last two
        local loaders = package.loaders
        loaders[#loaders] = nil
        loaders[#loaders] = nil
        package.preload.ffi = nil
        package.loaded.ffi = nil
        """;

    /// <summary>Takes the functions that run programs or load native code out of the state.</summary>
    public static void Close(LuaState state) => state.DoString(CloseScript, "close native access");
}
