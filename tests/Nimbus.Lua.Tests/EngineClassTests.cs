using Nimbus.Engine;

namespace Nimbus.Lua.Tests;

[Collection("Engine")]
public sealed class EngineClassTests : EngineLua
{
    public EngineClassTests()
    {
        lua.RunBootstrap();
        var go = new GameObject("looper");
        go.AddComponent<ScriptLooper>().SetState(lua);
    }

    [Fact]
    public void SceneGraphWorksFromScripts()
    {
        var r = lua.DoString("""
            local root = GameObject('root')
            local child = GameObject('child')
            child.transform:SetParent(root.transform, false)
            child.transform.localPosition = Vector3(1, 2, 3)
            root.transform.position = Vector3(10, 0, 0)
            child:SetActive(false)
            local p = child.transform.position
            return root.transform.childCount, p.x, p.z, child.activeSelf, child.transform.parent == root.transform,
                   GameObject.Find('root') == root, root.transform:Find('child').gameObject == child
            """);
        Assert.Equal(new object?[] { 1.0, 11.0, 3.0, false, true, true, true }, r);
    }

    [Fact]
    public void PhysicsAndAnimationFromScripts()
    {
        var r = lua.DoString("""
            local wall = GameObject('wall')
            wall.transform.position = Vector3(5, 0, 0)
            local box = wall:AddComponent(typeof(BoxCollider))
            box.size = Vector3(1, 4, 4)
            local ray = Ray(Vector3(0, 0, 0), Vector3(1, 0, 0))
            local hits = Physics.RaycastAll(ray, 100)
            local clip = AnimationClip('slide')
            clip:SetCurve('', typeof(Transform), 'localPosition.y', AnimationCurve.Linear(0, 0, 1, 2))
            local anim = wall:AddComponent(typeof(Animation))
            anim:AddClip(clip, 'slide')
            anim:Play('slide')
            clip:SampleAnimation(wall, 0.5)
            return Physics.Raycast(ray, 100), #hits, hits[0].distance, hits[0].collider == box,
                   anim:IsPlaying('slide'), wall.transform.position.y
            """);
        Assert.Equal(new object?[] { true, 1.0, 4.5, true, true, 1.0 }, r);
        var hit = lua.DoString("""
            local found, hit = Physics.Raycast(Ray(Vector3(0, 0, 0), Vector3(1, 0, 0)), nil, 100)
            local missed = Physics.Raycast(Ray(Vector3(0, 0, 0), Vector3(-1, 0, 0)), 100)
            return found, hit.distance, missed
            """);
        Assert.Equal(new object?[] { true, 4.5, false }, hit);
    }

    [Fact]
    public void ComponentsByType()
    {
        var r = lua.DoString("""
            local go = GameObject('ui')
            local img = go:AddComponent(typeof(UI.Image))
            img.color = Color(1, 0, 0, 1)
            return go:GetComponent(typeof(UI.Image)) == img, img.color.r, go:GetComponentInChildren(typeof(UI.Image), true) == img,
                   go:GetComponent(typeof(UI.Text)) == nil
            """);
        Assert.Equal(new object?[] { true, 1.0, true, true }, r);
    }

    [Fact]
    public void LightsAndRenderSettingsFromScripts()
    {
        var r = lua.DoString("""
            local lamp = GameObject('lamp'):AddComponent(typeof(Light))
            lamp.type = LightType.Point
            lamp.intensity = 2
            RenderSettings.fog = true
            RenderSettings.fogMode = FogMode.Linear
            RenderSettings.sun = lamp
            local block = MaterialPropertyBlock()
            local t = Tweens.To(function() return 0 end, function(v) end, 1, 1)
            return lamp.type == LightType.Point, lamp.intensity, RenderSettings.fog, RenderSettings.sun == lamp,
                   RenderSettings.fogMode == FogMode.Linear, block ~= nil, t.endValue
            """);
        Assert.Equal(new object?[] { true, 2.0, true, true, true, true, 1.0 }, r);
    }

    [Fact]
    public void ControlEventsTakeScriptListeners()
    {
        var r = lua.DoString("""
            local go = GameObject('controls')
            local button = go:AddComponent(typeof(UI.Button))
            local input = go:AddComponent(typeof(UI.InputField))
            local clicks, submitted = 0, nil
            local onClick = function() clicks = clicks + 1 end
            button.onClick:AddListener(onClick)
            input.onSubmit:AddListener(function(text) submitted = text end)
            button.onClick:Invoke()
            button.onClick:RemoveListener(onClick)
            button.onClick:Invoke()
            input.onSubmit:Invoke('hello')
            return clicks, submitted, button.onClick.listenerCount
            """);
        Assert.Equal(new object?[] { 1.0, "hello", 0.0 }, r);
    }

    [Fact]
    public void StaticsAndEnumsOfTheEngine()
    {
        host.RunFrames(3);
        var r = lua.DoString("return Time.frameCount, Time.timeScale, RuntimePlatform.Android ~= nil, Application.platform ~= nil");
        Assert.Equal(3.0, r[0]);
        Assert.Equal(1.0, r[1]);
        Assert.Equal(true, r[2]);
        lua.DoString("Time.timeScale = 0.5");
        Assert.Equal(0.5f, Time.timeScale);
        lua.DoString("Time.timeScale = 1");
    }

    [Fact]
    public void BeatsFireEveryFrameAndListenersCanLeave()
    {
        lua.DoString("""
            counts = { update = 0, late = 0, owner = nil }
            local owner = { name = 'me' }
            function onUpdate(self, dt) counts.update = counts.update + 1; counts.owner = self.name; counts.dt = dt end
            UpdateBeat:Add(onUpdate, owner)
            LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
            local once
            once = function() counts.once = (counts.once or 0) + 1; UpdateBeat:Remove(once) end
            UpdateBeat:Add(once)
            UpdateBeat:Add(function() error('broken listener') end)
            """);
        host.RunFrames(4, 0.25);
        var r = lua.DoString("return counts.update, counts.late, counts.owner, counts.once, counts.dt");
        Assert.Equal(new object?[] { 4.0, 4.0, "me", 1.0, 0.25 }, r);
    }

    [Fact]
    public void RoutinesWaitSecondsFramesAndConditions()
    {
        lua.DoString("""
            log = {}
            local function add(s) log[#log + 1] = s .. '@' .. Time.frameCount end
            co = coroutine.start(function()
              add('start')
              coroutine.step()
              add('step')
              coroutine.wait(1)
              add('wait')
              flag = false
              coroutine.waitUntil(function() return flag end)
              add('until')
            end)
            stoppedRan = false
            local stopped = coroutine.start(function() coroutine.wait(0.1) stoppedRan = true end)
            coroutine.stop(stopped)
            """);
        host.RunFrames(6, 0.25);
        lua.DoString("flag = true");
        host.RunFrames(1, 0.25);
        var log = lua.DoString("return table.concat(log, ' '), stoppedRan")!;
        Assert.Equal("start@0 step@1 wait@5 until@7", log[0]);
        Assert.Equal(false, log[1]);
    }

    [Fact]
    public void WaitOutsideARoutineIsAClearError()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("coroutine.wait(1)"));
        Assert.Contains("inside a routine", e.Message);
    }

    [Theory]
    [InlineData("return (Vector3(1, 2, 3) + Vector3(1, 1, 1)).y", 3.0)]
    [InlineData("return (Vector3(1, 2, 3) - Vector3(1, 1, 1)).z", 2.0)]
    [InlineData("return (Vector3(1, 2, 3) * 2).x", 2.0)]
    [InlineData("return (2 * Vector3(1, 2, 3)).z", 6.0)]
    [InlineData("return (-Vector3(1, 2, 3)).x", -1.0)]
    [InlineData("return Vector3(1, 2, 3) == Vector3(1, 2, 3)", true)]
    [InlineData("return Vector3.Distance(Vector3(0, 0, 0), Vector3(3, 4, 0))", 5.0)]
    public void VectorArithmetic(string code, object expected)
    {
        var r = lua.DoString(code)[0];
        Assert.Equal(expected, r is double d ? Math.Round(d, 5) : r);
    }

    [Fact]
    public void AMaterialsBlendModeIsSetFromScripts()
    {
        var r = lua.DoString("local m = Material(Shader.Find('UI/Default')) m.blendMode = BlendMode.Screen return m")[0];
        Assert.Equal(Nimbus.Engine.Rendering.BlendMode.Screen, Assert.IsType<Nimbus.Engine.Rendering.Material>(r).blendMode);
    }

    [Fact]
    public void ListsArraysAndDictionariesFromCSharp()
    {
        lua.Set("list", new List<int> { 5, 6 });
        lua.Set("names", new Dictionary<string, double> { ["hp"] = 10 });
        lua.Set("arr", new[] { "a", "b" });
        var r = lua.DoString("""
            list:Add(7)
            list[0] = 50
            names['mp'] = 3
            names.hp = names.hp + 1
            local t = list:ToTable()
            return list.Count, #list, list[0], t[3], list:Contains(6), names.hp, names.mp, names.missing,
                   names:ContainsKey('mp'), #arr, arr[1], (pcall(function() arr:Add('c') end))
            """);
        Assert.Equal(new object?[] { 3.0, 3.0, 50.0, 7.0, true, 11.0, 3.0, null, true, 2.0, "b", false }, r);
        var e = Assert.Throws<LuaException>(() => lua.DoString("list:Add('seven')"));
        Assert.Contains("number expected", e.Message);
        Assert.Throws<LuaException>(() => lua.DoString("return list[9]"));
    }

    [Fact]
    public void RoutineWaitsForAWebRequest()
    {
        string file = Path.Combine(host.Options.DataPath, "answer.txt");
        File.WriteAllText(file, "forty-two");
        lua.Set("URL", new Uri(file).AbsoluteUri);
        lua.DoString("""
            got = nil
            coroutine.start(function()
              local req = WebRequest.Get(URL)
              req:SendWebRequest()
              coroutine.www(req)
              got = req.downloadHandler.text
            end)
            """);
        Assert.True(host.RunUntil(() => lua.Get<string>("got") is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal("forty-two", lua.Get<string>("got"));
    }

    [Fact]
    public void PrintGoesToTheStatesPrintSink()
    {
        var lines = new List<string>();
        lua.Print = lines.Add;
        lua.DoString("print('a', 1, nil, true)");
        Assert.Equal(["a\t1\tnil\ttrue"], lines);
    }
}
