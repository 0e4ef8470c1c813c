using Nimbus.Engine;
using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Script;

[Collection("Engine")]
public sealed class CustomUpdateBehaviorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new();

    public CustomUpdateBehaviorTests()
    {
        lua.DoString("""
            calls = {}
            function onUpdate(self) calls[#calls + 1] = "update:" .. tostring(self and self.name) end
            function onLate(self) calls[#calls + 1] = "late:" .. tostring(self and self.name) end
            owner = { name = "hero" }
            """);
    }

    public void Dispose()
    {
        host.Dispose();
        lua.Dispose();
    }

    private string Calls() => string.Join(",", (object?[])lua.DoString("return table.concat(calls, ',')"));

    [Fact]
    public void Calls_the_update_then_the_late_update_each_frame_with_the_owner()
    {
        var behaviour = new GameObject("Unit").AddComponent<CustomUpdateBehavior>();
        behaviour.SetLuaController(lua.GetFunction("onUpdate"), lua.GetFunction("onLate"), lua.Get<LuaTable>("owner"));
        host.RunFrames(2);
        Assert.Equal("update:hero,late:hero,update:hero,late:hero", Calls());
    }

    [Fact]
    public void Without_an_owner_or_a_function_it_calls_what_there_is()
    {
        var behaviour = new GameObject("Unit").AddComponent<CustomUpdateBehavior>();
        behaviour.SetLuaController(lua.GetFunction("onUpdate"), null, null);
        host.Step();
        Assert.Equal("update:nil", Calls());
    }

    [Fact]
    public void Replaced_and_destroyed_handles_are_released()
    {
        var go = new GameObject("Unit");
        var behaviour = go.AddComponent<CustomUpdateBehavior>();
        LuaFunction first = lua.GetFunction("onUpdate")!;
        LuaTable owner = lua.Get<LuaTable>("owner")!;
        behaviour.SetLuaController(first, null, owner);
        LuaFunction late = lua.GetFunction("onLate")!;
        behaviour.SetLuaController(null, late, owner);
        Assert.False(first.IsAlive);
        Assert.True(owner.IsAlive);

        Nimbus.Engine.Object.Destroy(go);
        host.Step();
        Assert.False(late.IsAlive);
        Assert.False(owner.IsAlive);
    }
}
