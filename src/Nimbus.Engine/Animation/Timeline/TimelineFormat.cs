using System.Text.Json;
using Nimbus.Engine.Assets;
using Nimbus.Formats.Limits;
using static Nimbus.Engine.Assets.SourceFields;

namespace Nimbus.Engine.Timeline;

/// <summary>
/// The readable form of a timeline asset (JSON): its tracks and their clips. Activation tracks hold spans, animation
/// tracks play animation clips named by asset path, and any other track type (a <see cref="TrackAsset"/> by full or
/// short type name) holds clips of a <see cref="PlayableAsset"/> type whose public members the clip's "fields" set.
/// The content builder reads it to check it, the engine when a bundle entry loads; a document that does not fit fails
/// with the path of the member at fault.
/// </summary>
public static class TimelineFormat
{
    private static readonly NamedTypes TrackTypes = new(typeof(TrackAsset), "Track");
    private static readonly NamedTypes ClipTypes = new(typeof(PlayableAsset), "Playable asset");
    private const string TrackKind = "a track type";

    /// <summary>The most tracks one timeline may hold ("timeline_tracks").</summary>
    private static int maxTracks => InputLimits.Count(Application.inputLimits.TimelineTracks);

    /// <summary>The most clips one track may hold ("timeline_clips").</summary>
    private static int maxClipsPerTrack => InputLimits.Count(Application.inputLimits.TimelineClips);

    /// <summary>Makes a custom track or clip type known by its names without a search of the loaded assemblies.</summary>
    public static void Register(Type type) => (typeof(TrackAsset).IsAssignableFrom(type) ? TrackTypes : ClipTypes).Register(type);

    /// <summary>The asset paths of the animation clips the document's animation tracks play, each once, in document order.</summary>
    public static IReadOnlyList<string> ClipPaths(string json)
    {
        using var doc = Parse(json);
        var paths = new List<string>();
        foreach (var (track, path) in Objects(doc.RootElement, "tracks", "", maxTracks))
        {
            if (TypeMember(track, path, TrackTypes, TrackKind, (_, _) => { }) != typeof(AnimationTrack)) continue;
            foreach (var (clip, clipPath) in Objects(track, "clips", path, maxClipsPerTrack))
            {
                string asset = Required(clip, "clip", clipPath);
                if (!paths.Contains(asset)) paths.Add(asset);
            }
        }
        return paths;
    }

    /// <summary>
    /// The timeline a document describes; <paramref name="clip"/> gives the animation clip at an asset path. A track or
    /// clip of a type not found here is refused, or, given <paramref name="unknownType"/>, told to it (the member's path
    /// and the type's name) and left out: the content builder does not load the game's types, and a program that lacks
    /// one still plays the rest.
    /// </summary>
    public static TimelineAsset Read(string name, string json, Func<string, AnimationClip?> clip, Action<string, string>? unknownType = null)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        var timeline = new TimelineAsset { name = name };
        if (root.TryGetProperty("duration", out _)) timeline.fixedDuration = Span(root, "duration", "", 0);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (t, path) in Objects(root, "tracks", "", maxTracks))
        {
            string trackName = Required(t, "name", path);
            if (!names.Add(trackName)) throw Fault(Join(path, "name"), $"two tracks are named '{trackName}'; bindings find tracks by name, so names must differ");
            var type = TypeMember(t, path, TrackTypes, TrackKind, unknownType);
            if (type is null) continue;
            var track = New<TrackAsset>(type, Join(path, "type"));
            track.name = trackName;
            track.muted = Bool(t, "muted", path, false);
            if (track is ActivationTrack activation) activation.postPlaybackState = Enum(t, "postPlayback", path, PostPlaybackState.LeaveAsIs);
            if (t.TryGetProperty("fields", out var fields)) SetMembers(track, fields, Join(path, "fields"));
            foreach (var (c, clipPath) in Objects(t, "clips", path, maxClipsPerTrack))
            {
                var content = Content(track, c, clipPath, clip, unknownType);
                if (content is null) continue;
                var made = track.CreateClip(content, Span(c, "start", clipPath, 0));
                made.duration = Span(c, "duration", clipPath, made.duration);
                made.displayName = Text(c, "name", clipPath, made.displayName);
                made.clipIn = Span(c, "clipIn", clipPath, 0);
                made.timeScale = Number(c, "timeScale", clipPath, 1);
                made.easeInDuration = Span(c, "easeIn", clipPath, 0);
                made.easeOutDuration = Span(c, "easeOut", clipPath, 0);
                if (made.easeInDuration + made.easeOutDuration > made.duration)
                    throw Fault(clipPath, $"eases in and out over {made.easeInDuration + made.easeOutDuration} s, longer than the clip's {made.duration} s");
            }
            timeline.AddTrack(track);
        }
        return timeline;
    }

    /// <summary>What one clip plays: nothing but its span on an activation track, an animation clip, or a custom playable asset.</summary>
    private static PlayableAsset? Content(TrackAsset track, JsonElement c, string path, Func<string, AnimationClip?> clip, Action<string, string>? unknownType)
    {
        switch (track)
        {
            case ActivationTrack:
                return new ActivationTrack.ActivationPlayableAsset { name = "Active" };
            case AnimationTrack:
                string asset = Required(c, "clip", path);
                var animation = clip(asset) ?? throw Fault(Join(path, "clip"), $"'{asset}' is not a loaded animation clip");
                return new AnimationPlayableAsset { clip = animation, name = animation.name };
        }
        var type = TypeMember(c, path, ClipTypes, "a playable asset type", unknownType);
        if (type is null) return null;
        var content = New<PlayableAsset>(type, Join(path, "type"));
        content.name = Text(c, "name", path, type.Name);
        if (c.TryGetProperty("fields", out var fields)) SetMembers(content, fields, Join(path, "fields"));
        return content;
    }
}
