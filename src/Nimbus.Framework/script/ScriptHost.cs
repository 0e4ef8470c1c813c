using System.Globalization;
using Nimbus.Engine;
using Nimbus.Lua;
using Nimbus.Lua.Binding;
using Nimbus.Lua.Modules;
using Nimbus.Lua.Modules.Protobuf;
using Nimbus.Lua.Native;

namespace Nimbus.Framework.Script;

/// <summary>
/// The script host: owns the one interpreter state, opens its libraries and binds the script-visible
/// classes, starts the scripts ("main.lua", then "initialize"), runs the looper that raises the beats,
/// forwards pause and focus on devices, and tears everything down on quit or destruction.
/// The application object is a specialisation that replaces <see cref="Init"/> with its boot sequence.
/// </summary>
public class ScriptHost : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal ScriptHost? Instance;
        internal Action? closeConnections;
    }

    private static State S => Client.Current.scriptHost;

    /// <summary>The host instance; null when there is no host.</summary>
    public static ScriptHost? Instance { get => S.Instance; private set => S.Instance = value; }

    /// <summary>Asked to close the game connections after the tear-down on quit (set by the network manager).</summary>
    public static Action? closeConnections { get => S.closeConnections; set => S.closeConnections = value; }

    protected LuaState? luaState;
    private ScriptLooper? looper;

    public static LuaState? GetMainState() => Instance?.luaState;

    public override void Awake()
    {
        Instance = this;
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        Init();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>The initialisation step run at creation; the application object replaces it and calls <see cref="InitHost"/> later.</summary>
    protected virtual void Init() => InitHost();

    /// <summary>Creates the state, opens the native libraries, binds the classes and adds the script search path.</summary>
    public void InitHost()
    {
        var loader = ScriptFileLoader.Instance;
        LuaLibrary.LoadOrExit();
        luaState = new LuaState
        {
            ScriptSource = loader, Log = m => MyLog.LogWarning(m), Print = m => MyLog.Log(m),
            Files = new Nimbus.Lua.Library.ScriptFileAccess(GamePath.DataPath, GamePath.AppContentPath),
            InjectionAllowed = BuildSettings.Current.GetInt(InjectionSetting) == 1,
        };
        OpenLibraries(luaState);
        ScriptClassRegistry.Default.Bind(luaState);
        loader.AddSearchPath(GamePath.DataPath + "lua");
        LoadLuaFiles();
        Bases.ZipHelper.OpenScriptReceiver = ScriptEntryReceiver.Open;
        MyLog.Log("script bridge: " + luaState.Version);
    }

    private static void OpenLibraries(LuaState state)
    {
        SystemModules.SetSystemCPath(state);
        PbModule.Open(state);
        StructModule.Open(state);
        SystemModules.OpenLpeg(state);
        SystemModules.OpenCJson(state);
        if (LuaConst.openLuaSocket) SystemModules.OpenSocket(state);
        if (BuildSettings.Current.GetInt(NativeAccessSetting) == 1)
            MyLog.LogWarning("development build: scripts may run programs and load native code (" + NativeAccessSetting + ")");
        else
            NativeAccess.Close(state);
    }

    /// <summary>The build setting that keeps programs and native code reachable from scripts, for development only.</summary>
    public const string NativeAccessSetting = "script_native_access";

    /// <summary>The build setting that lets scripts replace registered methods by script functions (hot fixes); off by default.</summary>
    public const string InjectionSetting = "script_injection";

    /// <summary>The load-files step: scripts to run before the bootstrap; none by default.</summary>
    protected virtual void LoadLuaFiles() { }

    /// <summary>Runs the bridge's bootstrap scripts (beat events, waiting routines).</summary>
    public void StartState() => RequireState().RunBootstrap();

    /// <summary>Adds the looper to the host's object; the beats flow from the next frame.</summary>
    public void StartLooper()
    {
        looper = gameObject.AddComponent<ScriptLooper>();
        looper.SetState(RequireState());
    }

    /// <summary>Runs "main.lua" and calls its "initialize".</summary>
    public void StartMain()
    {
        var state = RequireState();
        state.DoFile("main.lua");
        using var initialize = state.GetFunction("initialize");
        initialize?.Call();
    }

    private LuaState RequireState() =>
        luaState ?? throw new InvalidOperationException("the script host has not run its initialisation step");

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (luaState is { IsClosed: false }) luaState.RefreshDelegates();
    }

    public override void OnApplicationPause(bool pauseStatus) => Forward("OnApplicationPause", pauseStatus);

    public override void OnApplicationFocus(bool hasFocus) => Forward("OnApplicationFocus", hasFocus);

    private void Forward(string function, bool flag)
    {
        if (luaState is null || !AppConst.isLuaOK) return;
        if (Application.platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)) return;
        using var f = luaState.GetFunction(function, logMissing: false);
        f?.Call(flag);
    }

    public override void OnApplicationQuit()
    {
        TearDown();
        closeConnections?.Invoke();
    }

    public override void OnDestroy() => TearDown();

    /// <summary>Calls "OnApplicationQuit", removes the looper and closes the state; runs once.</summary>
    protected void TearDown()
    {
        if (luaState is null) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        var state = luaState;
        try
        {
            using var quit = state.GetFunction("OnApplicationQuit", logMissing: false);
            quit?.Call();
        }
        catch (LuaException e)
        {
            MyLog.LogError("OnApplicationQuit failed: " + e.Message + "\n" + e.LuaTraceback);
        }
        state.DetachProfiler();
        luaState = null;
        if (looper != null) Destroy(looper);
        looper = null;
        if (Bases.ZipHelper.OpenScriptReceiver == ScriptEntryReceiver.Open) Bases.ZipHelper.OpenScriptReceiver = null;
        state.Dispose();
        if (Instance == this) Instance = null;
    }
}
