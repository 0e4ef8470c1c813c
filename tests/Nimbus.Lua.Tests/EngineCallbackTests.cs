using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Lua.Tests;

/// <summary>The engine's own callback hooks, set from scripts and raised by the engine where it raises them.</summary>
[Collection("Engine")]
public sealed class EngineCallbackTests : EngineLua
{
    [Fact]
    public void CameraCallbacksSurroundEachCamerasDraw()
    {
        var r = lua.DoString("""
            local seen = {}
            Camera.onPreCull = function(c) seen[#seen + 1] = 'cull ' .. c.name end
            Camera.onPreRender = function(c) seen[#seen + 1] = 'pre' end
            Camera.onPostRender = function(c) seen[#seen + 1] = 'post' end
            GameObject('eye'):AddComponent(typeof(Camera)):Render()
            Camera.onPreRender = nil
            GameObject('other'):AddComponent(typeof(Camera)):Render()
            return table.concat(seen, ', ')
            """);
        Assert.Equal("cull eye, pre, post, cull other, post", r[0]);
    }

    [Fact]
    public void ALayoutPassReappliesItsDrivenRectangles()
    {
        var r = lua.DoString("""
            local driven = {}
            local function heard(rt) driven[#driven + 1] = rt.name end
            RectTransform.reapplyDrivenProperties = RectTransform.reapplyDrivenProperties + heard
            local root = GameObject('list', typeof(RectTransform))
            root:AddComponent(typeof(UI.VerticalLayoutGroup))
            UI.LayoutRebuilder.ForceRebuildLayoutImmediate(root.transform)
            RectTransform.reapplyDrivenProperties = RectTransform.reapplyDrivenProperties - heard
            UI.LayoutRebuilder.ForceRebuildLayoutImmediate(root.transform)
            return table.concat(driven, ' ')
            """);
        Assert.Equal("list", r[0]);
    }

    [Theory]
    [InlineData(PlatformProfile.Android, "ad-1", true, "true ad-1 true ")]
    [InlineData(PlatformProfile.IOS, null, true, "true  false this device gives no advertising identifier")]
    [InlineData(PlatformProfile.Desktop, "ad-1", true, "false nil")]
    public void TheAdvertisingIdentifierArrivesOnALaterFrame(PlatformProfile platform, string? id, bool tracking, string expected)
    {
        host.Options.Platform = platform;
        host.Options.AdvertisingIdentifier = id;
        host.Options.AdvertisingTrackingEnabled = tracking;
        lua.DoString("""
            got = nil
            asked = Application.RequestAdvertisingIdentifierAsync(function(id, tracking, err)
              got = id .. ' ' .. tostring(tracking) .. ' ' .. err
            end)
            before = got
            """);
        host.Step();
        Assert.Equal(expected, lua.DoString("return tostring(asked) .. ' ' .. tostring(got)")[0]);
        Assert.Null(lua.Get<string>("before"));
    }

    [Fact]
    public void AClipMadeFromAScriptReaderIsFilledAtOnce()
    {
        var clip = (AudioClip)lua.DoString("""
            reads = 0
            return AudioClip.Create('tone', 5000, 2, 8000, false, function(data)
              reads = reads + 1
              for i = 0, data.Length - 1, 2 do data[i] = 0.5 data[i + 1] = -0.25 end
            end)
            """)[0]!;
        var samples = new float[10000];
        clip.GetData(samples, 0);
        Assert.Equal(2.0, lua.Get<double>("reads"));
        Assert.All(samples.Where((_, i) => i % 2 == 0), v => Assert.Equal(0.5f, v));
        Assert.All(samples.Where((_, i) => i % 2 == 1), v => Assert.Equal(-0.25f, v));
    }

    [Fact]
    public void AStreamedClipReadsAsItPlaysAndHearsWhereReadingStarts()
    {
        lua.DoString("""
            reads, positions = 0, {}
            local clip = AudioClip.Create('stream', 48000, 1, 48000, true,
              function(data) reads = reads + 1 for i = 0, data.Length - 1 do data[i] = 0.1 end end,
              function(position) positions[#positions + 1] = position end)
            source = GameObject('speaker'):AddComponent(typeof(AudioSource))
            source.clip = clip
            """);
        Assert.Equal(0.0, lua.Get<double>("reads"));
        lua.DoString("source:Play()");
        host.Step(0.05);
        double afterOne = lua.Get<double>("reads");
        host.Step(0.05);
        var r = lua.DoString("return reads, #positions, positions[1]");
        Assert.InRange(afterOne, 1, 2);
        Assert.True((double)r[0]! > afterOne, "reading goes on as the clip plays");
        Assert.Equal(new object?[] { 1.0, 0.0 }, r[1..]);
        Assert.True(((AudioSource)lua.DoString("return source")[0]!).isPlaying);
    }

    [Fact]
    public void FontRebuildsAndTheNavigationStepCallScripts()
    {
        var r = lua.DoString("""
            local rebuilt, steps = 0, 0
            Font.textureRebuilt = Font.textureRebuilt + function(f) rebuilt = rebuilt + 1 end
            local chars = {}
            for c = 33, 126 do chars[#chars + 1] = string.char(c) end
            -- enough large glyphs that the atlas grows, which is a rebuild of its texture
            Font.CreateBoxFont('probe'):RequestCharactersInTexture(table.concat(chars), 96)
            NavMesh.onPreUpdate = function() steps = steps + 1 end
            return function() return rebuilt, steps end
            """);
        host.RunFrames(2);
        var counts = ((LuaFunction)r[0]!).CallWith();
        Assert.True((double)counts[0]! >= 1, "the font's rebuild reached the script");
        Assert.Equal(2.0, counts[1]);
    }
}
