using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Tests.Assets;
using Nimbus.Lua;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Framework.Tests.Effects;

/// <summary>Effects created by asset path from a bundle in the package, handed to real Lua callbacks.</summary>
public sealed class VFXManagerTests : LoadFixture
{
    private const string Bundle = "effect/spark.unity3d";
    private readonly LuaState lua = new();
    private readonly VFXManager vfx;
    private readonly PoolManager pools;

    public VFXManagerTests()
    {
        ReadEverythingFromPackage();
        var fields = new FieldRecord();
        fields.Set("main.loop", FieldValue.Of(false));
        fields.Set("main.duration", FieldValue.Of(0.5));
        var w = new BundleWriter(Bundle);
        w.Add("Spark.prefab", AssetKind.Template, PayloadCodec.Template(new TemplateNode
        {
            name = "Spark",
            components = { new ComponentData(typeof(ParticleSystem).FullName!, fields) },
        }));
        Ship(PackageDir, Bundle, w.ToArray());
        Ship(PackageDir, AppConst.StreamingAssets, ManifestBundle((Bundle, [])));
        WritePathMap(("Effect/Spark.prefab", Bundle));
        pools = App.AddComponent<PoolManager>();
        vfx = App.AddComponent<VFXManager>();
        bool ready = false;
        Res.Initialize(AppConst.StreamingAssets, () => ready = true);
        Pump(() => ready);
        lua.DoString("got = {} function keep(owner, fx) table.insert(got, { owner = owner, fx = fx }) end");
    }

    private LuaFunction Keep => lua.GetFunction("keep")!;

    private GameObject Got(int i) => (GameObject)lua.DoString($"return got[{i}].fx")[0]!;

    private void WaitFor(int callbacks) => Pump(() => lua.DoString("return #got")[0] is double n && n >= callbacks);

    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Two_creations_in_one_frame_make_the_pool_once_and_the_second_is_served_from_it()
    {
        var owner = lua.NewTable();
        vfx.CreateEffect("Effect/Spark.prefab", 5, Keep, owner);
        vfx.CreateEffect("Effect/Spark.prefab", 5, Keep, owner);
        WaitFor(2);

        Assert.Equal("Spark", Got(1).name);
        Assert.Equal("Spark_pool", Got(2).name);
        var pool = vfx.effectPoolDic["Spark"];
        Assert.Same(pool, pools.FindPool("Spark"));
        Assert.Equal(2, pool.refCount);
        Assert.True(lua.DoString("return got[1].owner ~= nil and got[1].owner == got[2].owner")[0] is true);
        var player = Got(1).GetComponent<VFXPlayer>()!;
        Assert.False(player._isAlive);
        Assert.Single(player.particleSystems);

        // a given-back instance is reused
        var second = Got(2);
        pools.FreeObject("Spark", second);
        Assert.Equal(1, pool.parkedCount);
        vfx.CreateEffect("Effect/Spark.prefab", 5, Keep);
        WaitFor(3);
        Assert.Equal(0, pool.parkedCount);
        // without an owner table the effect comes first
        Assert.Same(second, lua.DoString("return got[3].owner")[0]);
    }

    [Fact]
    public void Cleaning_the_pools_keeps_the_kept_ones_and_a_second_keep_is_warned()
    {
        vfx.CreateEffect("Effect/Spark.prefab", 0, Keep);
        WaitFor(1);
        vfx.AddKeepVFX("Effect/Spark.prefab");
        vfx.AddKeepVFX("Effect/Spark.prefab");
        Assert.Contains(Logs, l => l.Contains("重复添加keep:Spark"));
        vfx.DestroyEffectPools();
        Assert.NotNull(pools.FindPool("Spark"));

        vfx.RemoveKeepVFX("Effect/Spark.prefab");
        vfx.DestroyEffectPools();
        Assert.Null(pools.FindPool("Spark"));
        Assert.Empty(vfx.effectPoolDic);
    }

    [Fact]
    public void A_missing_effect_calls_nobody_back()
    {
        vfx.CreateEffect("Effect/None.prefab", 0, Keep);
        Host.RunFrames(20);
        Assert.True(lua.DoString("return #got")[0] is 0.0);
    }

    [Fact]
    public void Particle_renderers_sort_above_their_canvas()
    {
        var canvas = new GameObject("ui", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var fx = new GameObject("fx");
        fx.transform.SetParent(canvas.transform, false);
        var child = new GameObject("inner");
        child.transform.SetParent(fx.transform, false);
        child.SetActive(false);
        var r = child.AddComponent<ParticleSystemRenderer>();
        vfx.SetParticleLayerOrder(fx, 3);
        Assert.Equal(14, r.sortingOrder);

        var loose = new GameObject("loose").AddComponent<ParticleSystemRenderer>();
        vfx.SetParticleLayerOrder(loose.gameObject, 3);
        Assert.Equal(4, loose.sortingOrder);
    }

    [Fact]
    public void Early_destroy_functions_of_active_players_below_an_object_are_called_with_their_tables()
    {
        lua.DoString("calls = {} function ahead(owner, f) table.insert(calls, owner.name .. tostring(f == ahead)) end");
        var root = new GameObject("root");
        foreach (var (n, active) in new[] { ("a", true), ("b", false) })
        {
            var go = new GameObject(n);
            go.transform.SetParent(root.transform, false);
            var owner = lua.NewTable();
            owner.Set("name", n);
            go.AddComponent<VFXPlayer>().Set(owner, null, lua.GetFunction("ahead"), false);
            go.SetActive(active);
        }
        Util.DestroyAllChildVFXs(root.transform);
        Assert.Equal("atrue", lua.DoString("return table.concat(calls, ',')")[0]);
    }
}
