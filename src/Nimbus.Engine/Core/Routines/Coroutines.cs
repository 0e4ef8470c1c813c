using System.Collections;

namespace Nimbus.Engine;

/// <summary>Schedules routines: runs each to its next yield and resumes it when what it waits for has happened.</summary>
internal sealed class Coroutines
{
    private readonly List<Coroutine> running = new();
    private List<Coroutine> endOfFrame = new();
    private List<Coroutine> endOfFrameSpare = new();
    private List<Coroutine> afterFixed = new();
    private List<Coroutine> afterFixedSpare = new();

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchyFlag)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.finished = true;
            return co;
        }
        (owner.routines ??= new List<Coroutine>()).Add(co);
        running.Add(co);
        Advance(co);
        return co;
    }

    internal static void Stop(Coroutine co)
    {
        if (co.finished) return;
        co.finished = true;
        co.owner.routines?.Remove(co);
    }

    internal static void StopAll(MonoBehaviour owner)
    {
        var list = owner.routines;
        if (list is null || list.Count == 0) return;
        foreach (var co in list) co.finished = true;
        list.Clear();
    }

    /// <summary>Resumes every routine whose wait is over (the routine phase of a frame).</summary>
    internal void ResumeDue()
    {
        int frame = Time.frameCount;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (!co.finished && IsDue(co, frame)) Advance(co);
        }
        running.RemoveAll(static co => co.finished);
    }

    internal void ResumeEndOfFrame() => ResumeList(ref endOfFrame, ref endOfFrameSpare);

    internal void ResumeAfterFixedStep() => ResumeList(ref afterFixed, ref afterFixedSpare);

    private void ResumeList(ref List<Coroutine> list, ref List<Coroutine> spare)
    {
        if (list.Count == 0) return;
        // Routines that wait again land in the fresh list, for the next occasion.
        (list, spare) = (spare, list);
        foreach (var co in spare)
            if (!co.finished) Advance(co);
        spare.Clear();
    }

    private bool IsDue(Coroutine co, int frame) => co.wait switch
    {
        WaitKind.NextFrame => frame > co.waitFrame,
        WaitKind.GameTime => frame > co.waitFrame && Time.timeValue >= co.waitUntil,
        WaitKind.RealTime => frame > co.waitFrame && Time.realtimeSinceStartupAsDouble >= co.waitUntil,
        WaitKind.Routine => co.waitRoutine!.finished,
        WaitKind.Operation => co.waitOperation!.isDone,
        _ => false,
    };

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    private void Advance(Coroutine co)
    {
        co.wait = WaitKind.None;
        co.waitRoutine = null;
        co.waitOperation = null;
        while (!co.finished)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, co.owner);
                Stop(co);
                return;
            }
            if (co.finished) return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    Stop(co);
                    return;
                }
                continue;
            }
            if (Wait(co, top.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine can go on at once.</summary>
    private bool Wait(Coroutine co, object? yielded)
    {
        co.waitFrame = Time.frameCount;
        switch (yielded)
        {
            case WaitForSeconds w:
                co.wait = WaitKind.GameTime;
                co.waitUntil = Time.timeValue + w.seconds;
                return true;
            case WaitForSecondsRealtime w:
                co.wait = WaitKind.RealTime;
                co.waitUntil = Time.realtimeSinceStartupAsDouble + w.waitTime;
                return true;
            case WaitForEndOfFrame:
                co.wait = WaitKind.EndOfFrame;
                endOfFrame.Add(co);
                return true;
            case WaitForFixedUpdate:
                co.wait = WaitKind.FixedUpdate;
                afterFixed.Add(co);
                return true;
            case Coroutine other:
                if (other.finished) return false;
                co.wait = WaitKind.Routine;
                co.waitRoutine = other;
                return true;
            case AsyncOperation operation:
                if (operation.isDone) return false;
                co.wait = WaitKind.Operation;
                co.waitOperation = operation;
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            default:
                co.wait = WaitKind.NextFrame;
                return true;
        }
    }

    internal void Clear()
    {
        foreach (var co in running) co.finished = true;
        running.Clear();
        endOfFrame.Clear();
        afterFixed.Clear();
    }
}
