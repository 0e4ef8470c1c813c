using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// The depth texture of a camera that asks for one (<see cref="Camera.depthTextureMode"/>): before the camera's
/// picture, the opaque renderers it sees (render queue up to <see cref="OpaqueQueueLimit"/>) draw their linear
/// depth, the distance along the view axis over the far plane (0 at the eye, 1 at the far plane), into a texture
/// of the camera's pixel size, packed into red, green and blue (depth = r + g / 255 + b / 65025); where nothing
/// was drawn it reads 1. Shaders sample it as "_CameraDepthTexture" and read the camera's
/// "_ProjectionParams" = (1, near, far, 1 / far); eye depth = depth × far.
/// </summary>
internal static class CameraDepthPass
{
    internal const int OpaqueQueueLimit = 2500;

    private static readonly int DepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly int CameraRangeId = Shader.PropertyToID("_CameraRange");

    /// <summary>Draws the camera's depth texture when it asks for one, or lets go of the one it had.</summary>
    internal static void Render(Camera cam, List<Renderer> visible, Matrix4x4 viewProjection, IGraphicsDevice device, ref Material? material)
    {
        if ((cam.depthTextureMode & DepthTextureMode.Depth) == 0)
        {
            Release(cam);
            return;
        }
        int w = cam.pixelWidth, h = cam.pixelHeight;
        var target = cam.depthTexture;
        if (target is null || !Object.IsAlive(target) || target.width != w || target.height != h)
        {
            Release(cam);
            cam.depthTexture = target = new RenderTexture(w, h, 24) { name = cam.name + " depth" };
        }
        var mat = material ??= new Material(Shader.Find(Shader.DepthTextureName)!) { name = "Camera Depth" };
        float near = cam.nearClipPlane, far = cam.farClipPlane;
        mat.SetVector(CameraRangeId, new Vector4(near, far, cam.orthographic ? 1 : 0, 0));
        device.SetRenderTarget(target);
        device.Clear(Color.white, true);
        foreach (var r in visible)
            if (r.drawQueue <= OpaqueQueueLimit) r.DrawDepth(device, viewProjection, mat);
        Shader.SetGlobalTexture(DepthTextureId, target);
        Shader.SetGlobalVector("_ProjectionParams", new Vector4(1, near, far, 1 / far));
    }

    private static void Release(Camera cam)
    {
        var old = cam.depthTexture;
        if (old is null) return;
        if (ReferenceEquals(Shader.GetGlobalTexture("_CameraDepthTexture"), old)) Shader.SetGlobalTexture(DepthTextureId, null);
        Object.Destroy(old);
        cam.depthTexture = null;
    }
}
