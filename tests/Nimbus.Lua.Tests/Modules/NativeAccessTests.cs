using Nimbus.Lua.Modules;

namespace Nimbus.Lua.Tests.Modules;

public class NativeAccessTests
{
    [Theory]
    [InlineData("return os.execute == nil and io.popen == nil and package.loadlib == nil")]
    [InlineData("return not pcall(require, 'ffi')")]
    [InlineData("package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.1/?.so;/usr/lib/lua/5.1/?.so'; package.loaded.lpeg = nil; return not pcall(require, 'lpeg')")]
    [InlineData("return require('cjson').encode({1}) == '[1]'")] // what the host opened before stays
    public void Closed_state_runs_no_programs_and_loads_no_native_code(string check)
    {
        using var s = new LuaState();
        SystemModules.SetSystemCPath(s);
        SystemModules.OpenCJson(s);
        NativeAccess.Close(s);
        Assert.Equal(true, s.DoString(check)[0]);
    }

    [Fact]
    public void An_open_state_has_them()
    {
        using var s = new LuaState();
        Assert.Equal(true, s.DoString("return os.execute ~= nil and io.popen ~= nil and pcall(require, 'ffi')")[0]);
    }
}
