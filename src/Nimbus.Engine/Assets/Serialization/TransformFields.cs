using System.Numerics;

namespace Nimbus.Engine.Assets;

/// <summary>The stored pose of a transform, and for a rectangle transform its anchors, pivot, offset and size.</summary>
internal static class TransformFields
{
    public static void Write(Transform t, FieldWriter w)
    {
        w.Write("localPosition", t.localPosition);
        w.Write("localRotation", t.localRotation);
        w.Write("localScale", t.localScale);
        if (t is not RectTransform rt) return;
        w.Write("anchorMin", rt.anchorMin);
        w.Write("anchorMax", rt.anchorMax);
        w.Write("pivot", rt.pivot);
        w.Write("anchoredPosition", rt.anchoredPosition);
        w.Write("sizeDelta", rt.sizeDelta);
    }

    /// <summary>Applies the stored pose; a rotation may also be given as Euler angles in degrees.</summary>
    public static void Read(Transform t, FieldReader r)
    {
        t.localPosition = r.Vector3("localPosition", t.localPosition);
        if (r.Has("localRotation")) t.localRotation = r.Quaternion("localRotation", Quaternion.Identity);
        else if (r.Has("localEulerAngles")) t.localEulerAngles = r.Vector3("localEulerAngles");
        t.localScale = r.Vector3("localScale", Vector3.One);
        if (t is not RectTransform rt) return;
        rt.anchorMin = r.Vector2("anchorMin", rt.anchorMin);
        rt.anchorMax = r.Vector2("anchorMax", rt.anchorMax);
        rt.pivot = r.Vector2("pivot", rt.pivot);
        rt.sizeDelta = r.Vector2("sizeDelta", rt.sizeDelta);
        rt.anchoredPosition3D = new Vector3(r.Vector2("anchoredPosition", rt.anchoredPosition), rt.localPosition.Z);
    }
}
