namespace Nimbus.Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : EngineTest
{
    private sealed class Thrower : MonoBehaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Spawner : MonoBehaviour
    {
        public override void Update()
        {
            if (Time.frameCount == 1) new GameObject("late").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Active_object_runs_awake_enable_start_update_late_in_order()
    {
        new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Recorder.Awake", "a.Recorder.OnEnable" }, Journal);
        Host.Step();
        Assert.Equal(new[] { "a.Recorder.Awake", "a.Recorder.OnEnable", "a.Recorder.Start", "a.Recorder.Update", "a.Recorder.LateUpdate" }, Journal);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_first_activation()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Host.Step();
        Assert.Empty(Journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Recorder.Awake", "c.Recorder.OnEnable" }, Journal);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Recorder.Awake", "c.Recorder.OnEnable", "c.Recorder.OnDisable", "c.Recorder.OnEnable" }, Journal);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("g");
        go.AddComponent<Recorder>();
        Journal.Clear();
        go.transform.SetParent(hidden.transform);
        Assert.Equal(new[] { "g.Recorder.OnDisable" }, Journal);
        Assert.False(go.activeInHierarchy);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_enable_disable_toggle()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        r.enabled = false;
        Host.Step();
        Assert.DoesNotContain("a.Recorder.Update", Journal);
        Assert.DoesNotContain("a.Recorder.Start", Journal);
        r.enabled = true;
        Host.Step();
        Assert.Contains("a.Recorder.Start", Journal);
        Assert.Contains("a.Recorder.Update", Journal);
        Assert.Equal(2, Journal.Count(e => e == "a.Recorder.OnEnable"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        child.AddComponent<Recorder>();
        r.OnUpdate = () =>
        {
            Object.Destroy(go);
            Assert.True(go != null);
        };
        Host.Step();
        Assert.True(go == null);
        Assert.True(child == null);
        Assert.False(Object.IsAlive(r));
        Assert.Contains("a.Recorder.LateUpdate", Journal);
        Assert.Equal(new[] { "a.Recorder.OnDisable", "child.Recorder.OnDisable", "a.Recorder.OnDestroy", "child.Recorder.OnDestroy" },
            Journal.Where(e => e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")));
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 1f);
        Host.RunFrames(3, 0.3);
        Assert.True(go != null);
        Host.Step(0.2);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroying_a_component_keeps_the_object()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Object.DestroyImmediate(r);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go != null);
        Assert.Equal(new[] { "a.Recorder.Awake", "a.Recorder.OnEnable", "a.Recorder.OnDisable", "a.Recorder.OnDestroy" }, Journal);
    }

    [Fact]
    public void Exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<(string, string, LogType)>();
        Application.logMessageReceived += (m, s, t) => logged.Add((m, s, t));
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        Host.RunFrames(2);
        Assert.Equal(2, Journal.Count(e => e == "good.Recorder.Update"));
        var failures = logged.Where(l => l.Item3 == LogType.Exception && l.Item1.Contains("boom")).ToList();
        Assert.Equal(2, failures.Count);
        Assert.Contains("Thrower.Update", failures[0].Item2);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        new GameObject("spawner").AddComponent<Spawner>();
        Host.Step();
        Assert.Equal(new[] { "late.Recorder.Awake", "late.Recorder.OnEnable" }, Journal);
        Host.Step();
        Assert.Contains("late.Recorder.Start", Journal);
        Assert.Contains("late.Recorder.Update", Journal);
    }

    [Fact]
    public void Destroyed_object_equals_null_and_converts_to_false()
    {
        var go = new GameObject("x");
        Object other = go;
        Object.DestroyImmediate(go);
        Assert.True(other == null);
        Assert.False(other);
        Assert.False(Object.IsAlive(go));
    }

    [Fact]
    public void Quit_notifies_components_then_raises_quitting()
    {
        new GameObject("a").AddComponent<Recorder>();
        Application.quitting += () => Journal.Add("quitting");
        Application.Quit();
        Host.Step();
        Assert.True(PlayerLoop.hasQuit);
        Assert.Equal(new[] { "a.Recorder.OnApplicationQuit", "quitting" }, Journal.TakeLast(2));
    }

    [Fact]
    public void Pause_is_broadcast_to_components()
    {
        new GameObject("a").AddComponent<Recorder>();
        PlayerLoop.SetPaused(true);
        PlayerLoop.SetPaused(true);
        PlayerLoop.SetPaused(false);
        Assert.Equal(new[] { "a.Recorder.OnApplicationPause:True", "a.Recorder.OnApplicationPause:False" }, Journal.Skip(2));
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var a = leaf.AddComponent<Recorder>();
        var b = root.AddComponent<Recorder>();
        mid.SetActive(false);

        Assert.Same(b, root.GetComponentInChildren<Recorder>());
        Assert.Equal(new[] { b }, root.GetComponentsInChildren<Recorder>());
        Assert.Equal(new[] { b, a }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Same(a, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Same(b, leaf.GetComponentInParent<Recorder>());
        Assert.Same(root.transform, root.GetComponent<Transform>());
    }

    [Fact]
    public void Find_by_name_and_path_skips_inactive_objects()
    {
        var ui = new GameObject("UI");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(ui.transform);
        var button = new GameObject("Button");
        button.transform.SetParent(panel.transform);

        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("Panel/Button"));
        Assert.Same(button, GameObject.Find("/UI/Panel/Button"));
        Assert.Null(GameObject.Find("/Panel/Button"));
        Assert.Same(button.transform, ui.transform.Find("Panel/Button"));
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Same(button.transform, ui.transform.Find("Panel/Button"));
    }

    [Fact]
    public void Invoke_calls_a_method_by_name_after_the_delay()
    {
        var r = new GameObject("a").AddComponent<Invoker>();
        r.Invoke("Ping", 0.5f);
        Host.RunFrames(3, 0.1);
        Assert.Equal(0, r.Pings);
        Host.RunFrames(3, 0.1);
        Assert.Equal(1, r.Pings);
        Assert.False(r.IsInvoking("Ping"));
    }

    private sealed class Invoker : MonoBehaviour
    {
        public int Pings;
        private void Ping() => Pings++;
    }
}
