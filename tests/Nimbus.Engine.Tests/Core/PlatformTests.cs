using System.Numerics;

namespace Nimbus.Engine.Tests.Core;

[Collection("Engine")]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nimbus-prefs-" + Guid.NewGuid().ToString("N"));

    private HeadlessHost Start() => new(new EngineOptions { DataPath = folder, LogToConsole = false });

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using (Start())
        {
            PlayerPrefs.SetInt("newUserStep", 3);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("LANGUAGE_TYPE", "简体中文 \"quoted\"");
            PlayerPrefs.SetString("gone", "x");
            PlayerPrefs.DeleteKey("gone");
            PlayerPrefs.Save();
        }
        using (Start())
        {
            Assert.Equal(3, PlayerPrefs.GetInt("newUserStep"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("简体中文 \"quoted\"", PlayerPrefs.GetString("LANGUAGE_TYPE"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            // A key read as another type gives the default.
            Assert.Equal(-1, PlayerPrefs.GetInt("LANGUAGE_TYPE", -1));
            Assert.Equal("", PlayerPrefs.GetString("newUserStep"));
        }
    }

    [Fact]
    public void Quit_saves_without_an_explicit_save()
    {
        using (var host = Start())
        {
            PlayerPrefs.SetInt("userinfo_inited", 1);
            Application.Quit();
            host.Step();
        }
        using (Start()) Assert.Equal(1, PlayerPrefs.GetInt("userinfo_inited"));
    }

    [Fact]
    public void An_interrupted_save_leaves_the_last_good_file()
    {
        using (Start())
        {
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.Save();
        }
        // A save killed half way leaves only a truncated temporary file.
        File.WriteAllText(Path.Combine(folder, PlayerPrefs.FileName + ".tmp"), "{\"int\":{\"a\":2,");
        using (Start())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("a"));
            Assert.False(File.Exists(Path.Combine(folder, PlayerPrefs.FileName + ".tmp")));
        }
    }

    [Fact]
    public void An_unreadable_file_starts_an_empty_store_with_an_error()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PlayerPrefs.FileName), "not json");
        using (Start())
        {
            Assert.False(PlayerPrefs.HasKey("a"));
            Assert.Contains("[Error] PlayerPrefs: ", File.ReadAllText(LogSink.FilePath!));
        }
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried_by_the_next_save()
    {
        using (Start())
        {
            PlayerPrefs.SetInt("a", 7);
            Directory.CreateDirectory(Path.Combine(folder, PlayerPrefs.FileName + ".tmp"));
            PlayerPrefs.Save();
            Assert.False(File.Exists(Path.Combine(folder, PlayerPrefs.FileName)));
            Directory.Delete(Path.Combine(folder, PlayerPrefs.FileName + ".tmp"));
            PlayerPrefs.Save();
        }
        using (Start()) Assert.Equal(7, PlayerPrefs.GetInt("a"));
    }
}

[Collection("Engine")]
public sealed class SceneTests : EngineTest
{
    [Fact]
    public void Single_load_replaces_objects_but_keeps_the_persistent_ones()
    {
        var keep = new GameObject("Root");
        Object.DontDestroyOnLoad(keep);
        var drop = new GameObject("old");
        drop.AddComponent<Recorder>();
        var loaded = new List<(string, LoadSceneMode)>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add((s.name, m));
        SceneManager.RegisterScene("City", s => new GameObject("building"));

        Host.RunFrames(3, 0.5);
        SceneManager.LoadScene("City");
        Assert.True(drop != null);
        Host.Step();

        Assert.True(drop == null);
        Assert.Contains("old.Recorder.OnDestroy", Journal);
        Assert.True(keep != null);
        Assert.Equal("City", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "building" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.Equal(new[] { ("City", LoadSceneMode.Single) }, loaded);
        Assert.Same(GameObject.Find("Root"), keep);
        Assert.True(Time.timeSinceLevelLoad < 0.01f);
        Host.Step(0.25);
        Assert.Equal(0.25f, Time.timeSinceLevelLoad, 4);
    }

    [Fact]
    public void Async_load_completes_next_frame_and_additive_keeps_the_active_scene()
    {
        SceneManager.AddSceneProvider(name => name == "Fog" ? s => new GameObject("fog") : null);
        var op = SceneManager.LoadSceneAsync("Fog", LoadSceneMode.Additive)!;
        bool completed = false;
        op.completed += _ => completed = true;
        Assert.False(op.isDone);
        Host.Step();
        Assert.True(op.isDone && completed);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal("Fog", GameObject.Find("fog")!.scene.name);
        Assert.Equal(2, SceneManager.sceneCount);
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_nothing_changes()
    {
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var existing = new GameObject("stays");
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Host.Step();
        Assert.Single(errors, m => m.Contains("Nowhere"));
        Assert.True(existing != null);
    }

    [Fact]
    public void Dont_destroy_on_load_on_a_child_is_refused()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Object.DontDestroyOnLoad(child);
        Assert.Equal("Main", child.scene.name);
        Object.DontDestroyOnLoad(parent);
        Assert.Equal("DontDestroyOnLoad", child.scene.name);
    }
}

[Collection("Engine")]
public sealed class ApplicationTests
{
    [Theory]
    [InlineData(PlatformProfile.Android, RuntimePlatform.Android, true)]
    [InlineData(PlatformProfile.IOS, RuntimePlatform.IPhonePlayer, true)]
    [InlineData(PlatformProfile.Desktop, RuntimePlatform.LinuxPlayer, false)]
    public void Platform_follows_the_profile(PlatformProfile profile, RuntimePlatform expected, bool mobile)
    {
        using var host = new HeadlessHost(new EngineOptions { Platform = profile, LogToConsole = false });
        if (profile == PlatformProfile.Desktop && !OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, Application.platform);
        Assert.Equal(mobile, Application.isMobilePlatform);
    }

    [Fact]
    public void Folders_and_identity_come_from_the_host()
    {
        var options = new EngineOptions
        {
            StreamingAssetsPath = "/pkg", Version = "2.3.4", Identifier = "com.example.game",
            SystemLanguage = SystemLanguage.ChineseSimplified, InternetReachability = NetworkReachability.NotReachable,
            LogToConsole = false,
        };
        using var host = new HeadlessHost(options);
        Assert.True(Directory.Exists(Application.persistentDataPath));
        Assert.Equal("/pkg", Application.streamingAssetsPath);
        Assert.Equal("2.3.4", Application.version);
        Assert.Equal("com.example.game", Application.identifier);
        Assert.Equal(SystemLanguage.ChineseSimplified, Application.systemLanguage);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
    }

    [Fact]
    public void Log_lines_reach_the_log_file_with_their_level_and_stack()
    {
        string path;
        using (var host = new HeadlessHost())
        {
            Debug.Log("plain line");
            Debug.LogWarning("careful");
            Debug.LogException(new InvalidOperationException("broken"));
            path = LogSink.FilePath!;
            var text = File.ReadAllText(path);
            Assert.Contains("[Log] plain line", text);
            Assert.Contains("[Warning] careful", text);
            Assert.Contains("[Exception] System.InvalidOperationException: broken", text);
            Assert.StartsWith(host.Options.DataPath, path);
        }
    }

    [Fact]
    public void Safe_area_and_orientation_follow_the_screen()
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            ScreenWidth = 2340, ScreenHeight = 1080, SafeAreaInsets = new SafeAreaInsets(80, 0, 0, 20), LogToConsole = false,
        });
        Assert.Equal(new Rect(80, 20, 2260, 1060), Screen.safeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Screen.SetResolution(1080, 1920, false);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(1920, Screen.height);
    }

    [Fact]
    public void Layer_names_map_both_ways()
    {
        using var host = new HeadlessHost();
        LayerMask.SetLayerName(8, "SceneUI");
        Assert.Equal(8, LayerMask.NameToLayer("SceneUI"));
        Assert.Equal("SceneUI", LayerMask.LayerToName(8));
        Assert.Equal(-1, LayerMask.NameToLayer("Missing"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("SceneUI", "UI", "Missing"));
        Assert.True(new LayerMask(1 << 8).Contains(8));
    }
}

[Collection("Engine")]
public sealed class InputTests : EngineTest
{
    [Fact]
    public void A_click_between_two_frames_is_seen_as_down_and_up()
    {
        InputFeed.MouseMove(new Vector2(10, 20));
        InputFeed.MouseButton(0, true);
        InputFeed.MouseButton(0, false);
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Held_keys_text_and_scroll_are_per_frame()
    {
        InputFeed.Key(KeyCode.LeftShift, true);
        InputFeed.Text("ab");
        InputFeed.Scroll(new Vector2(0, 1));
        InputFeed.Scroll(new Vector2(0, 2));
        Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal("ab", Input.inputString);
        Assert.Equal(new Vector2(0, 3), Input.mouseScrollDelta);
        Host.Step();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal("", Input.inputString);
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void The_left_button_emulates_one_touch()
    {
        Assert.Equal(0, Input.touchCount);
        InputFeed.MouseMove(new Vector2(5, 5));
        InputFeed.MouseButton(0, true);
        Host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        InputFeed.MouseMove(new Vector2(9, 5));
        Host.Step();
        var moved = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(4, 0), moved.deltaPosition);
        InputFeed.MouseButton(0, false);
        Host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Host.Step();
        Assert.Equal(0, Input.touchCount);
    }
}
