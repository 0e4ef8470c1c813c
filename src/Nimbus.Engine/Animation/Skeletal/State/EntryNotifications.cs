namespace Nimbus.Engine.Skeletal;

/// <summary>
/// The notifications an animation state collects while it updates and applies, delivered afterwards
/// in the order they arose: to the entry's own delegates, then to the state's. A notification raised
/// by a delegate is delivered in the same pass. Disposed entries go back to the pool after their notification.
/// </summary>
internal sealed class EntryNotifications(AnimationState state)
{
    private enum Kind : byte { Start, Interrupt, End, Complete, Dispose, Event }

    private readonly record struct Item(Kind kind, TrackEntry entry, SkeletonEvent? e);

    /// <summary>How many notifications one delivery pass hands out at most.</summary>
    public const int MaxPerPass = 10_000;

    private readonly List<Item> _items = new();
    private readonly Stack<TrackEntry> _pool = new();
    private bool _draining;

    public TrackEntry Obtain() => _pool.Count > 0 ? _pool.Pop() : new TrackEntry();

    public void Start(TrackEntry e) => _items.Add(new(Kind.Start, e, null));
    public void Interrupt(TrackEntry e) => _items.Add(new(Kind.Interrupt, e, null));
    public void Complete(TrackEntry e) => _items.Add(new(Kind.Complete, e, null));
    public void Event(TrackEntry e, SkeletonEvent ev) => _items.Add(new(Kind.Event, e, ev));

    /// <summary>The entry is done: it ends and is disposed.</summary>
    public void End(TrackEntry e)
    {
        _items.Add(new(Kind.End, e, null));
        _items.Add(new(Kind.Dispose, e, null));
    }

    /// <summary>A queued entry that never played is only disposed.</summary>
    public void Dispose(TrackEntry e) => _items.Add(new(Kind.Dispose, e, null));

    public void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _items.Count; i++)
            {
                if (i == MaxPerPass)
                {
                    // a listener that keeps setting animations from its own notifications would never end the pass
                    Debug.LogError($"skeleton notifications: more than {MaxPerPass} in one pass; the other {_items.Count - i} are dropped");
                    break;
                }
                var item = _items[i];
                var e = item.entry;
                switch (item.kind)
                {
                    case Kind.Start: Call(e.Start, state.Start, e); break;
                    case Kind.Interrupt: Call(e.Interrupt, state.Interrupt, e); break;
                    case Kind.End: Call(e.End, state.End, e); break;
                    case Kind.Complete: Call(e.Complete, state.Complete, e); break;
                    case Kind.Event:
                        if (e.Event is { } own) Guard(own, e, item.e!);
                        if (state.Event is { } all) Guard(all, e, item.e!);
                        break;
                    case Kind.Dispose:
                        Call(e.Dispose, state.Dispose, e);
                        e.Reset();
                        _pool.Push(e);
                        break;
                }
            }
        }
        finally
        {
            _items.Clear();
            _draining = false;
        }
    }

    public void Clear() => _items.Clear();

    /// <summary>A failing delegate is logged; the others still hear of it.</summary>
    private static void Call(TrackEntryDelegate? own, TrackEntryDelegate? all, TrackEntry e)
    {
        if (own is not null) Guard(own, e);
        if (all is not null) Guard(all, e);
    }

    private static void Guard(TrackEntryDelegate d, TrackEntry e)
    {
        try { d(e); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private static void Guard(TrackEntryEventDelegate d, TrackEntry e, SkeletonEvent ev)
    {
        try { d(e, ev); }
        catch (Exception ex) { Debug.LogException(ex); }
    }
}
