using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Timeline;
using Nimbus.Engine.UI;
using Nimbus.Framework.I18n;
using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

/// <summary>Particle effects clipped by the rectangle mask above them, and the cut-scene text track.</summary>
[Collection("Engine")]
public sealed class MaskedEffectsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public MaskedEffectsTests()
    {
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_masks_rectangle_reaches_the_particle_materials_below_and_leaves_them_when_the_mask_goes()
    {
        var mask = new GameObject("Scroll", typeof(RectTransform)).AddComponent<RectMask2D>();
        mask.transform.SetParent(canvas.transform, false);
        ((RectTransform)mask.transform).sizeDelta = new Vector2(200, 100);
        var holder = new GameObject("Sparks", typeof(RectTransform));
        holder.transform.SetParent(mask.transform, false);
        var effect = new GameObject("Effect");
        effect.transform.SetParent(holder.transform, false);
        effect.AddComponent<ParticleSystem>();
        var material = new Material(Shader.Find("UI/Default")!);
        (effect.GetComponent<ParticleSystemRenderer>() ?? effect.AddComponent<ParticleSystemRenderer>()).sharedMaterial = material;
        var maskable = holder.AddComponent<ParticleSystemMaskable>();
        host.Step();

        Assert.Equal(new Color(0, 0, 0, 0), maskable.color);
        Assert.Same(material, Assert.Single(maskable.matList!));
        Assert.True(material.IsKeywordEnabled(ParticleSystemMaskable.ClipKeyword));
        Vector4 clip = material.GetVector("_ClipRect");
        Assert.Equal(200, clip.Z - clip.X, 3);
        Assert.Equal(100, clip.W - clip.Y, 3);

        mask.enabled = false;
        host.Step();
        Assert.False(material.IsKeywordEnabled(ParticleSystemMaskable.ClipKeyword));
    }

    [Theory]
    [InlineData(LanguageType.English, "0.50 Attack!|1.50 |2.25 Retreat")]
    [InlineData(LanguageType.ChineseSimplified, "0.50 进攻！|1.50 |2.25 撤退")]
    public void A_text_track_shows_its_clips_in_the_captured_language_and_nothing_between_them(string language, string expected)
    {
        Language.GetInstance().languageType = language;
        var text = new GameObject("Subtitle", typeof(RectTransform)).AddComponent<Text>();
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<Nim.TextTrackAsset>("Subtitles");
        TimelineClip first = track.CreateClip(new Nim.TextPlayableAsset { template = { msgID = "Attack!", msgID_cn = "进攻！" } }, 0);
        track.CreateClip(new Nim.TextPlayableAsset { template = { msgID = "Retreat", msgID_cn = "撤退" } }, 2);
        first.duration = 1;
        var director = new GameObject("Cutscene").AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        director.SetGenericBinding(track, text);
        director.Play();

        var seen = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            host.Step(0.25);
            if (i is 1 or 5 or 8) seen.Add($"{director.time:0.00} {text.text}");
            if (i == 5) Language.GetInstance().languageType = LanguageType.German;   // captured when playback started
        }
        Assert.Equal(expected, string.Join("|", seen));
    }
}
