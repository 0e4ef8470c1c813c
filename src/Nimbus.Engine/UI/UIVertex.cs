using System.Numerics;
using System.Runtime.InteropServices;

namespace Nimbus.Engine.UI;

/// <summary>
/// One vertex of UI geometry. The layout is the one the backend uploads as-is:
/// position, normal, tangent, RGBA bytes and four texture-coordinate channels (108 bytes).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    public static readonly Color32 DefaultColor = new(255, 255, 255, 255);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    /// <summary>A white vertex at the origin facing the viewer, with zeroed texture coordinates.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.Zero,
        normal = new Vector3(0, 0, -1),
        tangent = DefaultTangent,
        color = DefaultColor,
    };

    public const int SizeInBytes = 108;
}
