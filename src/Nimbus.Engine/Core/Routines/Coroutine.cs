using System.Collections;

namespace Nimbus.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    private readonly IEnumerator started;
    internal bool finished;
    internal WaitKind wait;
    internal int waitFrame;
    internal double waitUntil;
    internal Coroutine? waitRoutine;
    internal AsyncOperation? waitOperation;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        started = routine;
        stack.Push(routine);
    }

    internal bool IsStartedFrom(IEnumerator routine) => ReferenceEquals(started, routine);
}

internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedUpdate, Routine, Operation }
