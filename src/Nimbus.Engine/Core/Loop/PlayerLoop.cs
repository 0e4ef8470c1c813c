namespace Nimbus.Engine;

/// <summary>
/// The frame loop. One frame: time → input → pending scene loads → fixed steps (FixedUpdate, then physics: body
/// moves, collider poses, trigger messages) → Start of new components → Update → mouse messages on colliders
/// (after the event system has seen the frame's input) → work posted from other threads → routines → LateUpdate → UI rebuild → render → OnGUI →
/// end-of-frame routines → present → deferred destruction. A failing callback is logged and the frame goes on.
/// </summary>
public static class PlayerLoop
{
    private const int MaxFixedStepsPerFrame = 50;
    private static IEngineBackend backend = new NullBackend();
    private static double lastRealtime;
    private static bool paused;
    private static bool quitDone;

    /// <summary>The UI layout and geometry rebuild, after LateUpdate and before rendering.</summary>
    public static event Action? uiRebuild;

    public static IEngineBackend Backend => backend;

    /// <summary>True once the quit sequence has run; the host stops.</summary>
    public static bool hasQuit => quitDone;

    /// <summary>Starts the engine afresh: drops every object, routine and pending load, and sets up time, screen and log.</summary>
    public static void Initialize(IEngineBackend engineBackend, IClock clock, EngineOptions options)
    {
        SceneManager.Reset();
        Coroutines.Clear();
        Tweens.KillAll();
        DestroyQueue.Clear();
        BehaviourRegistry.Clear();
        MainThread.Reset();
        Input.Reset();
        LayerMask.ResetNames();
        EngineSystems.Reset();
        Application.Configure(options);
        backend = engineBackend;
        Screen.Configure(options, engineBackend);
        Time.Reset(clock);
        lastRealtime = clock.Now;
        paused = false;
        quitDone = false;
        LogSink.console = options.LogToConsole;
        if (options.DataPath.Length > 0) LogSink.OpenFile(options.DataPath);
        else LogSink.CloseFile();
        PlayerPrefs.Load();
    }

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        if (quitDone) return;
        Time.BeginFrame(ref lastRealtime);
        backend.PollInput();
        Input.BeginFrame();
        SceneManager.ProcessPending();
        RunFixedSteps();
        RunStarts();
        RunEach(FrameCallbacks.Update, Callback.Update);
        Guard(EngineSystems.physics.PointerStep);
        Guard(AdvanceTweens);
        MainThread.Drain();
        Coroutines.ResumeDue();
        RunEach(FrameCallbacks.LateUpdate, Callback.LateUpdate);
        Guard(uiRebuild);
        backend.Render();
        RunEach(FrameCallbacks.OnGUI, Callback.OnGUI);
        Coroutines.ResumeEndOfFrame();
        backend.Present();
        DestroyQueue.Flush();
        BehaviourRegistry.Compact();
        if (Application.isQuitRequested || backend.CloseRequested) RunQuit();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        if (isPaused) PlayerPrefs.Save();
        Broadcast(Callback.OnApplicationPause, isPaused);
    }

    public static void SetFocus(bool hasFocus)
    {
        if (Application.isFocused == hasFocus) return;
        Application.SetFocus(hasFocus);
        Broadcast(Callback.OnApplicationFocus, hasFocus);
    }

    /// <summary>Ends the session without the quit notifications: destroys every object and closes the log.</summary>
    public static void Shutdown()
    {
        SceneManager.Reset();
        Coroutines.Clear();
        Tweens.KillAll();
        DestroyQueue.Clear();
        BehaviourRegistry.Clear();
        EngineSystems.Reset();
        LogSink.CloseFile();
    }

    private static void FixedPhysics() => EngineSystems.physics.FixedStep(Time.fixedDeltaTime);

    private static void AdvanceTweens() => Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);

    private static void RunQuit()
    {
        quitDone = true;
        Broadcast(Callback.OnApplicationQuit, false);
        Guard(Application.RaiseQuitting);
        PlayerPrefs.Save();
    }

    private static void RunFixedSteps()
    {
        float step = Time.fixedDeltaTime;
        int steps = 0;
        while (Time.fixedTimeValue + step <= Time.timeValue && steps++ < MaxFixedStepsPerFrame)
        {
            Time.fixedTimeValue += step;
            Time.inFixedStep = true;
            try
            {
                RunEach(FrameCallbacks.FixedUpdate, Callback.FixedUpdate);
                Guard(FixedPhysics);
                Coroutines.ResumeAfterFixedStep();
            }
            finally
            {
                Time.inFixedStep = false;
            }
        }
        // A stall longer than the steps allowed is dropped rather than replayed.
        if (Time.fixedTimeValue + step <= Time.timeValue) Time.fixedTimeValue = Time.timeValue;
    }

    private static void RunStarts()
    {
        // Components added by a Start start in this same pass.
        for (int i = 0; i < BehaviourRegistry.Count; i++)
        {
            var b = BehaviourRegistry.At(i);
            if (b is null || b.started || !b.enabledState) continue;
            b.started = true;
            Lifecycle.Call(b, Callback.Start);
        }
    }

    private static void RunEach(FrameCallbacks flag, Callback callback)
    {
        // Components added during this pass wait for their Start next frame.
        int count = BehaviourRegistry.Count;
        for (int i = 0; i < count; i++)
        {
            var b = BehaviourRegistry.At(i);
            if (b is null || !b.started || !b.enabledState || (b.frameCallbacks & flag) == 0) continue;
            Lifecycle.Call(b, callback);
        }
    }

    private static void Broadcast(Callback callback, bool flag)
    {
        int count = BehaviourRegistry.Count;
        for (int i = 0; i < count; i++)
        {
            var b = BehaviourRegistry.At(i);
            if (b is null || b.isDestroyed || !b.awoken) continue;
            Lifecycle.Call(b, callback, flag);
        }
    }

    private static void Guard(Action? action)
    {
        if (action is null) return;
        foreach (Action step in action.GetInvocationList())
        {
            try { step(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
