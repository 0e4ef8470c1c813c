using Nimbus.Engine;

namespace Nimbus.Lua;

/// <summary>
/// Per-frame pulse of the scripts: each frame it releases handles dropped elsewhere, advances the
/// waiting routines and raises UpdateBeat (Update), LateUpdateBeat (LateUpdate) and FixedUpdateBeat
/// (each fixed step). Added to the host's object once the bootstrap scripts have run.
/// </summary>
public sealed class ScriptLooper : MonoBehaviour
{
    private LuaFunction? update;
    private LuaFunction? lateUpdate;
    private LuaFunction? fixedUpdate;

    public LuaState? State { get; private set; }

    /// <summary>Attaches the looper to a state whose bootstrap scripts have run.</summary>
    public void SetState(LuaState state)
    {
        Release();
        State = state;
        update = state.BridgeFunction("update");
        lateUpdate = state.BridgeFunction("lateUpdate");
        fixedUpdate = state.BridgeFunction("fixedUpdate");
    }

    public override void Update()
    {
        if (!Usable(update)) return;
        State!.DrainReleases();
        try { update!.Call(Time.deltaTime, Time.unscaledDeltaTime); }
        catch (LuaException e) { Report(e); }
    }

    public override void LateUpdate()
    {
        if (!Usable(lateUpdate)) return;
        try { lateUpdate!.Call(); }
        catch (LuaException e) { Report(e); }
    }

    public override void FixedUpdate()
    {
        if (!Usable(fixedUpdate)) return;
        try { fixedUpdate!.Call(Time.fixedDeltaTime); }
        catch (LuaException e) { Report(e); }
    }

    private bool Usable(LuaFunction? f) => f is not null && State is { IsClosed: false };

    private static void Report(LuaException e) => Debug.LogError("script beat failed: " + e.Message + "\n" + e.LuaTraceback);

    public override void OnDestroy() => Release();

    private void Release()
    {
        if (State is { IsClosed: false })
        {
            update?.Dispose();
            lateUpdate?.Dispose();
            fixedUpdate?.Dispose();
        }
        update = lateUpdate = fixedUpdate = null;
        State = null;
    }
}
