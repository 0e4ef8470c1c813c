namespace Nimbus.Engine;

/// <summary>Objects waiting to be destroyed at the end of a frame, some after a delay in game time.</summary>
internal sealed class DestroyQueue
{
    private readonly List<Object> endOfFrame = new();
    private readonly List<(Object target, double at)> delayed = new();

    internal void Schedule(Object target, float delay)
    {
        if (delay > 0f) delayed.Add((target, Time.timeValue + delay));
        else if (!endOfFrame.Contains(target)) endOfFrame.Add(target);
    }

    /// <summary>Destroys what is due; objects destroyed meanwhile (by a parent, say) are skipped.</summary>
    internal void Flush()
    {
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].at > Time.timeValue) continue;
            endOfFrame.Add(delayed[i].target);
            delayed.RemoveAt(i);
        }
        // OnDestroy may destroy more; keep going until nothing is left.
        while (endOfFrame.Count > 0)
        {
            var batch = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var target in batch)
                if (Object.IsAlive(target)) target.DestroyNow();
        }
    }

    internal void Clear()
    {
        endOfFrame.Clear();
        delayed.Clear();
    }
}
