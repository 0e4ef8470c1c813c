using Nimbus.App.Templates;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Boot;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Script;

namespace Nimbus.App.Launch;

/// <summary>
/// A client without a window on a controllable clock, acting as an Android device on prepared
/// content: for scripted runs, end-to-end tests and start-up measurements. Every start behaves like
/// a new process: its host is a new engine run with a new client, so nothing an earlier start loaded or
/// learnt stays.
/// </summary>
public static class HeadlessClient
{
    public static (HeadlessHost host, Main main) Start(string contentDir, string dataDir)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            Platform = PlatformProfile.Android, DataPath = dataDir, StreamingAssetsPath = contentDir, LogToConsole = false,
        });
        BuildSettings.Current = BuildSettings.Load(Path.Combine(contentDir, BuildSettings.RelativePath));
        AndroidUtil.Host = SimulatedHostApplication.FromProfile(Path.Combine(contentDir, SimulatedHostApplication.ProfilePath));
        ScriptFileLoader.SetInstance(new ScriptFileLoader());
        Main? main = null;
        FirstScene.Load(() =>
        {
            BootTemplates.Register();
            main = new GameObject("Main").AddComponent<Main>();
        });
        host.Step();
        return (host, main ?? throw new InvalidOperationException("the first scene did not load"));
    }

    /// <summary>True once the scripts' "main.lua" has run and "initialize" was called.</summary>
    public static bool ScriptsInitialized() => ScriptHost.GetMainState() is { } state && state.DoString("return Main ~= nil")[0] is true;

    /// <summary>True once "Main.parseExcelData" has been called (the demo scripts mark it).</summary>
    public static bool TablesReady() =>
        ScriptHost.GetMainState() is { } state && state.DoString("return Main ~= nil and Main.tablesReady == true")[0] is true;
}
