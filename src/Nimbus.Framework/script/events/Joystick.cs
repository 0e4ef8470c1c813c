using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.Script;

/// <summary>
/// An on-screen stick: dragging on its background sets <see cref="inputDir"/> (x and z, length at most 1) and moves
/// the knob "joystickImage" with it; releasing springs the knob back. The direction assumes the background's pivot
/// lies at 0 or 1 on each axis.
/// </summary>
public sealed class Joystick : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal Joystick? instance;
    }

    private static State S => Client.Current.joystick;

    private const float KnobReach = 0.4f;
    private const float ReturnSeconds = 0.1f;

    public static Joystick? instance { get => S.instance; set => S.instance = value; }

    public Vector3 inputDir;
    public bool isDrag;
    public Image? bgImage;
    public Image? joystickImage;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        bgImage = GetComponent<Image>();
        joystickImage = transform.Find("joystickImage")?.GetComponent<Image>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        MyLog.Log("OnPointerDown");
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (bgImage is null) return;
        var rect = bgImage.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out var local)) return;
        var size = new Vector2(rect.rect.width, rect.rect.height);
        float px = local.X / size.X, py = local.Y / size.Y;
        float offsetX = rect.pivot.X == 1f ? 1f : -1f;
        float offsetY = rect.pivot.Y == 1f ? 1f : -1f;
        inputDir = new Vector3(2f * px + offsetX, 0f, 2f * py + offsetY);
        if (inputDir.Length() > 1f) inputDir = Vector3.Normalize(inputDir);
        if (joystickImage is not null)
            joystickImage.rectTransform.anchoredPosition = new Vector2(inputDir.X * size.X * KnobReach, inputDir.Z * size.Y * KnobReach);
        isDrag = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isDrag = false;
        inputDir = Vector3.Zero;
        joystickImage?.rectTransform.DOAnchorPos(Vector2.Zero, ReturnSeconds);
    }

    public Vector3 getNormalizedDir() => inputDir == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(inputDir);
}
