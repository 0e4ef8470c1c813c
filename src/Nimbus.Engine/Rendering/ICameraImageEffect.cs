namespace Nimbus.Engine.Rendering;

/// <summary>
/// A component on a camera's object that post-processes what the camera drew: it receives the
/// picture in <c>source</c> and must write the result into <c>destination</c> (null: the window),
/// usually with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>. Several
/// effects on one camera run in component order, each reading what the one before wrote.
/// </summary>
public interface ICameraImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
