using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Framework.Tests.Assets;

public sealed class PoolTests : LoadFixture
{
    private readonly PoolManager pools;
    private readonly GameObject template;

    public PoolTests()
    {
        pools = App.AddComponent<PoolManager>();
        template = new GameObject("Bullet");
    }

    [Fact]
    public void A_second_create_returns_the_first_pool_and_taking_reuses_the_last_parked()
    {
        var pool = pools.CreatePool(template, "bullets", 2, 5);
        Assert.Same(pool, pools.CreatePool(template, "bullets", 9, 1));
        Assert.Equal((2, 5), (pool.parkedCount, pool.maxSize));
        var root = GameObject.Find("GameObjectPool");
        Assert.NotNull(root);

        var a = pools.ObtainObject("bullets")!;
        Assert.True(a.activeSelf);
        Assert.Same(root!.transform, a.transform.parent);
        pools.FreeObject("bullets", a);
        Assert.False(a.activeSelf);
        Assert.Same(a, pools.ObtainObject("bullets"));
    }

    [Fact]
    public void Giving_back_beyond_the_limit_destroys_and_an_empty_pool_makes_new_ones()
    {
        var pool = pools.CreatePool(template, "none", 0, 1);
        var a = pool.Obtain();
        var b = pool.Obtain();
        Assert.NotSame(a, b);
        pool.Free("none", a);
        pool.Free("none", b);
        Host.Step();
        Assert.True(Object.IsAlive(a));
        Assert.False(Object.IsAlive(b));

        var zero = pools.CreatePool(template, "zero", 3, 0);
        Assert.Equal(0, zero.parkedCount);
    }

    [Fact]
    public void Wrong_pool_unknown_pool_and_missing_objects_are_reported()
    {
        var pool = pools.CreatePool(template, "p", 0, 3);
        var go = pool.Obtain();
        pool.Free("other", go);
        Assert.True(go.activeSelf);
        Assert.Contains(Errors, e => e.Contains("Trying to add object to incorrect pool p "));
        Assert.Null(pools.ObtainObject("missing"));
        Assert.Contains(Errors, e => e.Contains("get object failed.pool not found: missing"));
        pools.FreeObject("missing", go);
        Host.Step();
        Assert.False(Object.IsAlive(go));
        pool.Free("p", null!);
        Assert.Contains(Errors, e => e.Contains("AddObjectToPool: go is null"));
    }

    [Fact]
    public void A_parked_object_destroyed_elsewhere_is_skipped_when_taking()
    {
        var pool = pools.CreatePool(template, "p", 2, 3);
        var parked = pool.availableObjStack.Peek();
        Object.DestroyImmediate(parked);
        var taken = pool.Obtain();
        Assert.True(Object.IsAlive(taken));
        Assert.NotSame(parked, taken);
    }

    [Theory]
    [InlineData("UI/Fx/bullet.prefab", 3, 3)]
    [InlineData("", 3, 0)]
    public void Destroying_a_pool_releases_its_template_bundle_once_per_use(string assetPath, int refCount, int releases)
    {
        WritePathMap(("UI/Fx/bullet.prefab", "fx/bullet.unity3d"));
        Res.assetPathConverter = AssetPathConverter.GetFromZip();
        var task = new LoadTask("fx/bullet.unity3d") { useCount = 5 };
        LoadManager.loadTaskDict[task.taskName] = task;
        var pool = pools.CreatePool(template, "fx", 2, 3, assetPath);
        pool.refCount = refCount;
        var outside = pool.Obtain();
        pools.DestroyPool("fx");
        Host.Step();
        Assert.Null(pools.FindPool("fx"));
        Assert.Equal(5 - releases, task.useCount);
        Assert.True(Object.IsAlive(outside));
        Assert.DoesNotContain(GameObject.Find("GameObjectPool")!.GetComponentsInChildren<Transform>(true), t => t.name == "Bullet(Clone)" && t != outside.transform);
    }
}
