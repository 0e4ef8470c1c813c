using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Lua;
using Nimbus.Lua.Binding;

namespace Nimbus.Framework.Tests.UI;

/// <summary>The ready-made tweens driven from a real script, with the owner-table callback convention.</summary>
[Collection("Engine")]
public sealed class TweenUtilTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaState _lua = new();

    public TweenUtilTests() => ScriptClassRegistry.Default.Bind(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void UIDoMove_calls_back_with_the_owner_and_ends_its_sequence()
    {
        var go = new GameObject("panel", typeof(RectTransform));
        _lua.Set("panel", go.transform);
        _lua.DoString("""
            owner = { name = "owner" }
            calls = 0
            seq = TweenUtil.UIDoMove(panel, Vector2(100, 50), 0.2, function(self) calls = calls + 1; who = self.name end, owner)
            """);
        _host.RunFrames(12);
        var rect = (RectTransform)go.transform;
        Assert.Equal(new Vector2(100, 50), rect.anchoredPosition);
        Assert.Equal(1.0, _lua.Get<double>("calls"));
        Assert.Equal("owner", _lua.Get<string>("who"));
        _lua.DoString("alive = seq.isActive");
        Assert.False(_lua.Get<bool>("alive"));
    }

    [Fact]
    public void DoMove_reports_start_updates_and_completion_and_honours_the_ease_number()
    {
        var go = new GameObject("unit");
        _lua.Set("unit", go.transform);
        _lua.DoString("""
            log = {}
            t = { }
            TweenUtil.DoMove(unit, Vector3(3, 0, 0), 0.3, Ease.Linear,
              function(self, tween) log[#log + 1] = "start" end,
              function(self) if log[#log] ~= "update" then log[#log + 1] = "update" end end,
              function(self) log[#log + 1] = "complete" end, t)
            """);
        _host.RunFrames(4);                                  // 4/30 s of 0.3 s, linear
        Assert.Equal(3f * (4f / 30f) / 0.3f, go.transform.position.X, 2);
        _host.RunFrames(10);
        _lua.DoString("joined = table.concat(log, ',')");
        Assert.Equal("start,update,complete", _lua.Get<string>("joined"));
        Assert.Equal(3f, go.transform.position.X);
    }

    [Fact]
    public void HurtTextTween_pops_rises_fades_and_calls_back_once_risen()
    {
        var go = new GameObject("damage", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        _lua.Set("damage", go);
        _lua.DoString("""
            done = nil
            TweenUtil.HurtTextTween(damage, Vector3(1, 40, 0), function(g) done = g.name end, nil)
            """);
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        Assert.Equal(0f, text.color.a);
        _host.RunFrames(20, 0.04);                           // 0.8 s: past the rise at 0.76 s
        Assert.Equal("damage", _lua.Get<string>("done"));
        Assert.Equal(40f, go.transform.localPosition.Y, 3);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        _host.RunFrames(10, 0.04);
        Assert.Equal(0.1f, text.color.a, 2);
    }

    [Fact]
    public void Missing_targets_do_nothing()
    {
        _lua.DoString("""
            a = TweenUtil.UIDoMove(nil, Vector2(1, 1), 0.1, nil, nil)
            TweenUtil.HurtTextTween(nil, Vector3(1, 1, 0), nil, nil)
            """);
        Assert.Null(_lua.Get<object>("a"));
        Assert.Equal(0, Tweens.activeCount);
    }
}
