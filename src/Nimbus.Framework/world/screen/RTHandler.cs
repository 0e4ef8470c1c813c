using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.World;

/// <summary>
/// Shows the UI-model camera's picture in the raw image on its object, through one render texture shared by all
/// handlers, and turns marker positions (the object's children) into world positions for placing models.
/// </summary>
public sealed class RTHandler : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal RenderTexture? shared;
    }

    private static State S => Client.Current.rtHandler;

    public enum RTSizeTy
    {
        P100 = 0,
        P90 = 1,
        P80 = 2,
        FULL_SCREEN = 4,
        FIXED_WIDTH1024 = 8,
        FIXED_WIDTH2048 = 16,
    }

    public RTSizeTy RtSize = RTSizeTy.FULL_SCREEN;
    public int RtWidth;
    public int RtHeight;
    public Camera? _modelCamera;
    public RawImage? _rawImage;
    public Rect rect;
    public readonly List<RectTransform> child = new();
    public float ratio;

    /// <summary>The texture all handlers share; the first to make it decides its size.</summary>
    public static RenderTexture? _renderTexture { get => S.shared; private set => S.shared = value; }

    public override void Awake()
    {
        if (_rawImage is not null) return;
        _modelCamera = SceneLayer.instance?.uiModelCamera;
        _rawImage = GetComponent<RawImage>();
        var rt = (RectTransform)transform;
        rect = rt.rect;
        ratio = rect.width > 0 ? rect.height / rect.width : 1;
        child.Clear();
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i) is RectTransform marker) child.Add(marker);
        (RtWidth, RtHeight) = TextureSize(RtSize, rect.width, ratio, Graphics.device.maxTextureSize, Screen.width, Screen.height);
    }

    /// <summary>The texture size for a size rule: at most 0.8 of the device's largest texture side.</summary>
    public static (int width, int height) TextureSize(RTSizeTy size, float rectWidth, float ratio, int maxTextureSize, int screenWidth, int screenHeight)
    {
        float m = maxTextureSize * 0.8f;
        float w, h;
        switch (size)
        {
            case RTSizeTy.FIXED_WIDTH2048:
            case RTSizeTy.FIXED_WIDTH1024:
                w = MathF.Min(m, size == RTSizeTy.FIXED_WIDTH2048 ? 2048 : 1024);
                h = w * ratio;
                break;
            case RTSizeTy.FULL_SCREEN:
                w = MathF.Min(m, screenWidth);
                h = MathF.Min(m, screenHeight);
                break;
            default:
                w = MathF.Min(m, (1 - 0.1f * (int)size) * rectWidth);
                h = w * ratio;
                break;
        }
        return ((int)MathF.Floor(w), (int)MathF.Floor(h));
    }

    public override void OnEnable() => SetRT();

    public void SetRT()
    {
        if (_renderTexture is null || !IsAlive(_renderTexture)) _renderTexture = RenderTexture.GetTemporary(Math.Max(1, RtWidth), Math.Max(1, RtHeight), 16);
        if (_rawImage is not null) _rawImage.texture = _renderTexture;
        if (_modelCamera is not null && IsAlive(_modelCamera)) _modelCamera.targetTexture = _renderTexture;
    }

    public Vector3 GetWorldPosByModelTag(int tagIndex, float z)
    {
        if ((uint)tagIndex >= (uint)child.Count || _modelCamera is null || rect.width <= 0 || rect.height <= 0) return Vector3.Zero;
        var p = child[tagIndex].anchoredPosition;
        return _modelCamera.ScreenToWorldPoint(new Vector3(p.X / rect.width * RtWidth, p.Y / rect.height * RtHeight, z));
    }

    public Vector3 GetWorldPosByVec(Vector2 uv, float z) =>
        _modelCamera is null ? Vector3.Zero : _modelCamera.ScreenToWorldPoint(new Vector3(uv.X * RtWidth, uv.Y * RtHeight, z));

    public override void OnDestroy()
    {
        if (_rawImage is not null && IsAlive(_rawImage)) _rawImage.texture = null;
        if (_modelCamera is not null && IsAlive(_modelCamera)) _modelCamera.targetTexture = null;
        if (_renderTexture is not null) RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
    }
}
