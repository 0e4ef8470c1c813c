using System.Runtime.CompilerServices;

namespace Nimbus.Engine.Raylib.Gpu;

/// <summary>
/// The GL objects the device made for engine-side owners (textures, canvas batches, meshes), found by their owner
/// without keeping it alive. The table is the one place that frees them: a sweep releases the GL objects of every
/// owner that is gone, destroyed or collected; every 64 new owners it sweeps by itself.
/// </summary>
internal sealed class GpuObjectTable<TOwner, TGpu>(Func<TOwner, bool> isAlive) : IDisposable
    where TOwner : class
    where TGpu : class, IDisposable, new()
{
    private const int SweepEvery = 64;
    private readonly ConditionalWeakTable<TOwner, TGpu> _byOwner = new();
    private readonly List<(WeakReference<TOwner> owner, TGpu gpu)> _all = new();
    private int _sweepCountdown = SweepEvery;

    /// <summary>Owners that still hold GL objects.</summary>
    public int Count => _all.Count;

    /// <summary>The GL side of <paramref name="owner"/>, made empty on first use.</summary>
    public TGpu Get(TOwner owner)
    {
        if (_byOwner.TryGetValue(owner, out var gpu)) return gpu;
        if (--_sweepCountdown <= 0) Sweep();
        gpu = new TGpu();
        _byOwner.Add(owner, gpu);
        _all.Add((new WeakReference<TOwner>(owner), gpu));
        return gpu;
    }

    /// <summary>Frees the GL objects of owners that are gone.</summary>
    public void Sweep()
    {
        _sweepCountdown = SweepEvery;
        int kept = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var (owner, gpu) = _all[i];
            if (owner.TryGetTarget(out var o) && isAlive(o))
            {
                _all[kept++] = _all[i];
                continue;
            }
            gpu.Dispose();
            if (o is not null) _byOwner.Remove(o);
        }
        _all.RemoveRange(kept, _all.Count - kept);
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _all) gpu.Dispose();
        _all.Clear();
        _byOwner.Clear();
    }
}
