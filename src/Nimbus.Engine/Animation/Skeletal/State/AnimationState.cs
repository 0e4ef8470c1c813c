namespace Nimbus.Engine.Skeletal;

/// <summary>
/// Plays animations on a skeleton in tracks. Each track plays one entry, with entries queued
/// after it; a new entry mixes in over its mix duration while the one it interrupted fades out.
/// Higher tracks lay their pose over the lower ones by their alpha. <see cref="Update"/> moves time,
/// <see cref="Apply"/> poses a skeleton; the notifications of both (start, interrupt, end, complete,
/// dispose and the animations' events) are delivered before they return, in the order they arose.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<SkeletalAnimation> _pendingResets = new();
    private readonly List<SkeletonEvent> _fired = new();
    private readonly EntryNotifications _notes;

    public AnimationState(AnimationStateData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        _notes = new EntryNotifications(this);
    }

    public AnimationStateData data { get; }
    public float timeScale { get; set; } = 1;
    /// <summary>How many interrupted entries a track keeps mixing at once; older ones are dropped.</summary>
    public int mixChainLimit { get; set; } = 8;
    /// <summary>How many loops of an entry one frame goes round (firing their events and completions) when it skips several.</summary>
    public int maxLoopsPerFrame { get; set; } = 8;
    public int trackCount => _tracks.Count;

    public TrackEntryDelegate? Start { get; set; }
    public TrackEntryDelegate? Interrupt { get; set; }
    public TrackEntryDelegate? End { get; set; }
    public TrackEntryDelegate? Complete { get; set; }
    public TrackEntryDelegate? Dispose { get; set; }
    public TrackEntryEventDelegate? Event { get; set; }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    /// <summary>Plays an animation now, dropping the entries queued on the track; the current entry is interrupted and mixed out.</summary>
    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var current = GetCurrent(trackIndex);
        if (current is not null) DisposeQueued(current);
        var entry = NewEntry(trackIndex, animation, loop, current);
        SetCurrent(trackIndex, entry);
        _notes.Drain();
        return entry;
    }

    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AddAnimation(trackIndex, Find(animationName), loop, delay);

    /// <summary>
    /// Queues an animation after the last entry of the track. A delay of zero or less is counted from the end
    /// of that entry (its next loop's end when it loops), minus the mix duration, so the mix ends as it ends.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, SkeletalAnimation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        while (last?.next is not null) last = last.next;
        var entry = NewEntry(trackIndex, animation, loop, last);
        if (last is null)
        {
            SetCurrent(trackIndex, entry);
            entry.delay = Math.Max(0, delay);
            _notes.Drain();
            return entry;
        }
        last.next = entry;
        if (delay <= 0)
        {
            float d = last.animation.duration;
            if (d > 0) delay += last.loop ? d * (1 + MathF.Floor(last.trackTime / d)) : Math.Max(d, last.trackTime);
            else delay += last.trackTime;
            delay = Math.Max(0, delay - entry.mixDuration);
        }
        entry.delay = delay;
        return entry;
    }

    /// <summary>Mixes the track out to the setup pose over <paramref name="mixDuration"/>, then clears it.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        var entry = SetAnimation(trackIndex, SkeletalAnimation.Empty, false);
        entry.mixDuration = Math.Max(0, mixDuration);
        entry.trackEnd = entry.mixDuration;
        return entry;
    }

    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        var last = GetCurrent(trackIndex);
        while (last?.next is not null) last = last.next;
        if (delay <= 0 && last is not null) delay -= mixDuration - data.GetMix(last.animation, SkeletalAnimation.Empty);
        var entry = AddAnimation(trackIndex, SkeletalAnimation.Empty, false, delay);
        entry.mixDuration = Math.Max(0, mixDuration);
        entry.trackEnd = entry.mixDuration;
        return entry;
    }

    /// <summary>Stops a track at once: its entries end, the ones it was mixing from too, and queued ones are disposed.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        DisposeQueued(current);
        _tracks[trackIndex] = null;
        for (var e = current; e is not null; )
        {
            var from = e.mixingFrom;
            _pendingResets.Add(e.animation);
            _notes.End(e);
            e = from;
        }
        _notes.Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        _tracks.Clear();
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times the state's and each entry's time scale).</summary>
    public void Update(float delta)
    {
        delta *= timeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null) continue;
            float d = delta * current.timeScale;
            if (current.delay > 0 && current.mixingFrom is null && current.trackLast < 0 && current.trackTime == 0)
            {
                // waiting at the head of an empty track
                current.delay -= d;
                if (current.delay > 0) continue;
                d = -current.delay;
                current.delay = 0;
            }
            current.trackTime += d;
            bool switched = false;
            while (current.next is { } next && current.trackTime >= next.delay)
            {
                switched = true;
                if (current.trackLast >= 0) FireUntilHandOver(current, next.delay);
                float over = current.trackTime - next.delay;
                next.trackTime = current.timeScale == 0 ? 0 : over / current.timeScale * next.timeScale;
                next.delay = 0;
                current.next = null;
                SetCurrent(i, next);
                current = next;
            }
            // an entry interrupted during this update has already moved on by this frame's time
            if (current.mixingFrom is not null && !switched) UpdateMixingFrom(current, delta);
            if (current.trackTime >= current.trackEnd && current.mixingFrom is null)
            {
                _tracks[i] = null;
                _pendingResets.Add(current.animation);
                DisposeQueued(current);
                _notes.End(current);
            }
        }
        _notes.Drain();
    }

    /// <summary>
    /// Poses the skeleton from every track, lowest first. The first track poses from the setup pose (what its
    /// entries key is reset first); later tracks move the pose towards theirs by their alpha. Fires the
    /// events and loop completions passed since the last application.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (var a in _pendingResets) a.ResetToSetup(skeleton);
        _pendingResets.Clear();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null || current.delay > 0) continue;
            bool fromSetup = i == 0;
            if (fromSetup)
                for (var e = current; e is not null; e = e.mixingFrom) e.animation.ResetToSetup(skeleton);
            ApplyMixingFrom(current, skeleton, current.alpha, fromSetup);
            current.animation.Apply(skeleton, current.animationTime, current.alpha * current.mixAlpha, fromSetup);
            QueueEvents(current, fireEvents: true);
            current.trackLast = current.trackTime;
        }
        _notes.Drain();
    }

    /// <summary>
    /// The entries a track is mixing from apply first, each with what the newer entry leaves of the weight.
    /// They still report completing, but their events are not fired.
    /// </summary>
    private void ApplyMixingFrom(TrackEntry to, Skeleton skeleton, float weight, bool fromSetup)
    {
        var from = to.mixingFrom;
        if (from is null) return;
        float w = weight * (1 - to.mixAlpha);
        ApplyMixingFrom(from, skeleton, w, fromSetup);
        from.animation.Apply(skeleton, from.animationTime, w * from.mixAlpha, fromSetup);
        QueueEvents(from, fireEvents: false);
        from.trackLast = from.trackTime;
    }

    /// <summary>
    /// Events between the last application and now, with each loop's completion where it falls: events up to
    /// the end of the loop, the completion, then events from the loop's start. A frame that skips whole loops
    /// goes round each of them, at most <see cref="maxLoopsPerFrame"/> times; the loops past that are dropped.
    /// </summary>
    private void QueueEvents(TrackEntry entry, bool fireEvents) =>
        QueueEvents(entry, entry.trackTime, fireEvents ? entry.animation.eventTimeline : null, completions: true);

    /// <summary>The events (and, when asked, completions) between the last application and <paramref name="time"/>.</summary>
    private void QueueEvents(TrackEntry entry, float time, EventTimeline? events, bool completions)
    {
        float duration = entry.animation.duration, last = entry.trackLast;
        if (!entry.loop || duration <= 0)
        {
            Fire(entry, events, last < 0 ? -1 : Math.Min(last, duration), Math.Min(time, duration));
            if (completions && last < duration && time >= duration) _notes.Complete(entry);
            return;
        }
        float lastLoop = last < 0 ? 0 : MathF.Floor(last / duration), loopNow = MathF.Floor(time / duration);
        float from = last < 0 ? -1 : last % duration;
        int loops = (int)Math.Min(loopNow - lastLoop, maxLoopsPerFrame);
        for (int i = 0; i < loops; i++)
        {
            Fire(entry, events, from, duration);
            if (completions) _notes.Complete(entry);
            from = -1;
        }
        Fire(entry, events, from, time % duration);
    }

    /// <summary>
    /// An entry handing over to the next one fires the keys it passes before the hand-over: a long frame may cross
    /// both a key and the hand-over, and once mixing out the entry fires none. Its completion is reported as it
    /// mixes out, as before.
    /// </summary>
    private void FireUntilHandOver(TrackEntry entry, float handOver) =>
        QueueEvents(entry, handOver, entry.animation.eventTimeline, completions: false);

    private void Fire(TrackEntry entry, EventTimeline? events, float after, float upTo)
    {
        if (events is null) return;
        _fired.Clear();
        events.Apply(null!, after, upTo, _fired, 1, false);
        foreach (var e in _fired) _notes.Event(entry, e);
        _fired.Clear();
    }

    private void UpdateMixingFrom(TrackEntry to, float delta)
    {
        var from = to.mixingFrom!;
        if (from.mixingFrom is not null) UpdateMixingFrom(from, delta);
        if (to.mixTime >= to.mixDuration && from.trackLast >= 0)
        {
            // the mix is over: the entry mixed out is done, and so is everything it was mixing from
            to.mixingFrom = null;
            for (var e = from; e is not null; e = e.mixingFrom)
            {
                e.mixingTo = null;
                _pendingResets.Add(e.animation);
                _notes.End(e);
            }
            return;
        }
        from.trackTime += delta * from.timeScale;
        to.mixTime += delta;
    }

    private void SetCurrent(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var from = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (from is not null)
        {
            _notes.Interrupt(from);
            if (from.trackLast < 0)
            {
                // replaced before it was ever applied: it is skipped, not mixed
                entry.mixingFrom = from.mixingFrom;
                if (from.mixingFrom is not null) from.mixingFrom.mixingTo = entry;
                from.mixingFrom = null;
                _notes.End(from);
            }
            else
            {
                entry.mixingFrom = from;
                from.mixingTo = entry;
            }
            entry.mixTime = 0;
            TrimMixChain(entry);
        }
        _notes.Start(entry);
    }

    private void TrimMixChain(TrackEntry entry)
    {
        int depth = 0;
        for (var e = entry; e.mixingFrom is not null; e = e.mixingFrom)
        {
            if (++depth < mixChainLimit) continue;
            var dropped = e.mixingFrom;
            e.mixingFrom = null;
            for (; dropped is not null; dropped = dropped.mixingFrom)
            {
                _pendingResets.Add(dropped.animation);
                _notes.End(dropped);
            }
            return;
        }
    }

    private TrackEntry NewEntry(int trackIndex, SkeletalAnimation animation, bool loop, TrackEntry? last)
    {
        var e = _notes.Obtain();
        e.animation = animation;
        e.trackIndex = trackIndex;
        e.loop = loop;
        e.mixDuration = last is null ? 0 : data.GetMix(last.animation, animation);
        return e;
    }

    private void DisposeQueued(TrackEntry entry)
    {
        for (var q = entry.next; q is not null; )
        {
            var n = q.next;
            _notes.Dispose(q);
            q = n;
        }
        entry.next = null;
    }

    private SkeletalAnimation Find(string name) =>
        data.skeletonData.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{data.skeletonData.name}' has no animation '{name}'", nameof(name));

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex > 63) throw new ArgumentOutOfRangeException(nameof(trackIndex), "tracks are numbered 0 to 63");
    }
}
