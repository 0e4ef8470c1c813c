using System.Collections;

namespace Nimbus.Engine;

/// <summary>Base of the values a routine yields to wait for something.</summary>
public class YieldInstruction { }

/// <summary>Waits the given seconds of game time (scaled; a time scale of 0 holds it).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;

    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime { get; set; }
}

/// <summary>Resumes after the frame has been rendered, before it is shown.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait that lasts while <see cref="keepWaiting"/> is true; checked once a frame.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset() { }
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;

    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;

    public override bool keepWaiting => predicate();
}

/// <summary>
/// Work that finishes on a later frame. A routine yielding it resumes once it is done; <see cref="completed"/> is raised
/// on the main thread when it finishes, or at once for a handler added after that.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;
    private volatile bool done;
    private float progressValue;

    public bool isDone => done;

    /// <summary>0 to 1.</summary>
    public float progress => done ? 1f : progressValue;

    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (done) Raise(value);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected internal void SetProgress(float value) => progressValue = Math.Clamp(value, 0f, 1f);

    /// <summary>Marks the operation done and raises <see cref="completed"/>; call on the main thread.</summary>
    protected internal void Complete()
    {
        if (done) return;
        progressValue = 1f;
        done = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is not null)
            foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Raise(h);
    }

    private void Raise(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
