using Nimbus.Engine;
using Nimbus.Engine.Timeline;

namespace Nim;

/// <summary>One clip of a text track: its texts in <see cref="template"/>; it only blends.</summary>
public sealed class TextPlayableAsset : PlayableAsset
{
    public TextPlayableBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}
