using Nimbus.Engine;
using Nimbus.Lua.Binding;

namespace Nimbus.Lua.Tests;

/// <summary>A headless engine and a script state with every registered class bound.</summary>
public class EngineLua : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly LuaState lua = new();

    protected EngineLua() => ScriptClassRegistry.Default.Bind(lua);

    public void Dispose()
    {
        host.Dispose();
        lua.Dispose();
    }
}
