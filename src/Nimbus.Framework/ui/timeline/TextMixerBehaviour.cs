using Nimbus.Engine;
using Nimbus.Engine.Timeline;
using Nimbus.Engine.UI;
using Nimbus.Framework.I18n;

namespace Nim;

/// <summary>
/// The text track's mixer: the bound text shows the clip of the largest weight (the later one on equal
/// weights) in the language captured when playback started, and nothing between clips.
/// </summary>
public sealed class TextMixerBehaviour : PlayableBehaviour
{
    public string lanuageType = "";

    public override void OnGraphStart(Playable playable) => lanuageType = Language.GetInstance().languageType;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Text text) return;
        int count = playable.GetInputCount();
        float sum = 0, best = float.MinValue;
        TextPlayableBehaviour? shown = null;
        for (int i = 0; i < count; i++)
        {
            float w = playable.GetInputWeight(i);
            sum += w;
            if (w < best) continue;
            best = w;
            shown = playable.GetInput(i)?.GetBehaviour<TextPlayableBehaviour>();
        }
        bool chinese = lanuageType is LanguageType.ChineseSimplified or LanguageType.ChineseTraditional;
        text.text = sum > 0 && shown is not null ? (chinese ? shown.msgID_cn : shown.msgID) : "";
    }
}
