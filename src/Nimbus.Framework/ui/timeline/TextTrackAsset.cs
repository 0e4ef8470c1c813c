using Nimbus.Engine;
using Nimbus.Engine.Timeline;

namespace Nim;

/// <summary>A cut-scene track that sets the UI text it is bound to from its clips.</summary>
public sealed class TextTrackAsset : TrackAsset
{
    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create<TextMixerBehaviour>(graph, null, inputCount);
}
