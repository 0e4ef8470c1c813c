using Nimbus.Engine.UI;

namespace Nimbus.Engine;

/// <summary>
/// The frame loop. One frame: time → input → pending scene loads → fixed steps (FixedUpdate, then physics: body
/// moves, collider poses, trigger messages) → Start of new components → Update → navigation agents → mouse messages on colliders
/// (after the event system has seen the frame's input) → work posted from other threads → routines → animation (animators, skeletons, timelines) → LateUpdate → particles and trails → audio mixing → UI rebuild → render → OnGUI →
/// end-of-frame routines → present → deferred destruction. A failing callback is logged and the frame goes on.
/// </summary>
public static class PlayerLoop
{
    private const int MaxFixedStepsPerFrame = 50;

    public static IEngineBackend Backend => EngineRun.Current.backend;

    /// <summary>True once the quit sequence has run; the host stops.</summary>
    public static bool hasQuit => EngineRun.Current.quitDone;

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        var run = EngineRun.Current;
        if (run.quitDone) return;
        var backend = run.backend;
        Time.BeginFrame(ref run.lastRealtime);
        backend.PollInput();
        Input.BeginFrame();
        SceneManager.ProcessPending();
        RunFixedSteps();
        RunStarts();
        RunEach(FrameCallbacks.Update, Callback.Update);
        Guard(AdvanceAgents);
        Guard(PointerStep);
        Guard(AdvanceTweens);
        run.mainThread.Drain();
        run.routines.ResumeDue();
        Guard(AdvanceAnimation);
        Guard(AdvanceSkeletons);
        Guard(AdvanceDirectors);
        Guard(AdvanceVideo);
        RunEach(FrameCallbacks.LateUpdate, Callback.LateUpdate);
        Guard(AdvanceParticles);
        Guard(AdvanceTrails);
        Guard(MixAudio);
        Guard(Application.CheckMemory);
        Guard(CanvasUpdateRegistry.PerformUpdate);
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        backend.Render();
        RunEach(FrameCallbacks.OnGUI, Callback.OnGUI);
        run.routines.ResumeEndOfFrame();
        backend.Present();
        run.lastDrawTicks = System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;
        run.destroyQueue.Flush();
        run.behaviours.Compact();
        if (Application.isQuitRequested || backend.CloseRequested) RunQuit(run);
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool isPaused)
    {
        var run = EngineRun.Current;
        if (run.paused == isPaused) return;
        run.paused = isPaused;
        if (isPaused) PlayerPrefs.Save();
        Broadcast(Callback.OnApplicationPause, isPaused);
    }

    public static void SetFocus(bool hasFocus)
    {
        if (Application.isFocused == hasFocus) return;
        Application.SetFocus(hasFocus);
        Broadcast(Callback.OnApplicationFocus, hasFocus);
    }

    private static void PointerStep() => EngineSystems.physics.PointerStep();
    private static void FixedPhysics() => EngineSystems.physics.FixedStep(Time.fixedDeltaTime);

    private static void AdvanceAnimation() => EngineSystems.animation.Step(Time.deltaTime, Time.unscaledDeltaTime);
    private static void AdvanceSkeletons() => EngineSystems.skeletons.Step(Time.deltaTime, Time.unscaledDeltaTime);

    private static void AdvanceDirectors() => EngineSystems.directors.Step(Time.deltaTime, Time.unscaledDeltaTime);
    private static void AdvanceVideo() => Video.VideoPlayer.AdvanceAll(Time.deltaTime);
    private static void AdvanceAgents() => NavMesh.Step(Time.deltaTime);
    private static void MixAudio() => EngineSystems.audio.Step(Time.unscaledDeltaTime);
    private static void AdvanceParticles() => EngineSystems.particles.Step(Time.deltaTime, Time.unscaledDeltaTime);
    private static void AdvanceTrails() => EngineSystems.trails.Step(Time.time);

    private static void AdvanceTweens() => Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);

    private static void RunQuit(EngineRun run)
    {
        run.quitDone = true;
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
                EngineRun.Current.routines.ResumeAfterFixedStep();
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
        var behaviours = EngineRun.Current.behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours.At(i);
            if (b is null || b.started || !b.enabledState) continue;
            b.started = true;
            Lifecycle.Call(b, Callback.Start);
        }
    }

    private static void RunEach(FrameCallbacks flag, Callback callback)
    {
        // Components added during this pass wait for their Start next frame.
        var behaviours = EngineRun.Current.behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours.At(i);
            if (b is null || !b.started || !b.enabledState || (b.frameCallbacks & flag) == 0) continue;
            Lifecycle.Call(b, callback);
        }
    }

    private static void Broadcast(Callback callback, bool flag)
    {
        var behaviours = EngineRun.Current.behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours.At(i);
            if (b is null || b.isDestroyed || !b.awoken) continue;
            Lifecycle.Call(b, callback, flag);
        }
    }

    private static void Guard(Action? action)
    {
        if (action is null) return;
        foreach (var step in Delegate.EnumerateInvocationList(action))
        {
            try { step(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
