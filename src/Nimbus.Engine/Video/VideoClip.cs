namespace Nimbus.Engine.Video;

/// <summary>A video file and what is known of it: the size and rate to decode at, and its frame count when known.</summary>
public sealed class VideoClip : Object
{
    public VideoClip(string originalPath, int width = 0, int height = 0, double frameRate = 30, ulong frameCount = 0)
    {
        this.originalPath = originalPath;
        this.width = width;
        this.height = height;
        this.frameRate = frameRate > 0 ? frameRate : 30;
        this.frameCount = frameCount;
        name = Path.GetFileNameWithoutExtension(originalPath);
    }

    /// <summary>The file the clip is decoded from.</summary>
    public string originalPath { get; }

    /// <summary>Frame size in pixels; 0 takes the size of the texture the player draws into.</summary>
    public int width { get; }
    public int height { get; }

    /// <summary>Frames a second the clip is decoded at.</summary>
    public double frameRate { get; }

    /// <summary>Frames in the clip; 0 while unknown (the player learns it at the clip's end).</summary>
    public ulong frameCount { get; }

    /// <summary>Length in seconds; 0 while the frame count is unknown.</summary>
    public double length => frameCount / frameRate;
}
