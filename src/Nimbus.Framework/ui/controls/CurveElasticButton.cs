using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.UI;
using Nimbus.Framework.World;

namespace Nimbus.Framework.UI;

/// <summary>
/// A button that shrinks quickly while pressed and, when released, replays a named scale curve of the
/// shared library on "ElasticButtonCurveList" under the scene layers' cache root.
/// </summary>
public sealed class CurveElasticButton : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, ISerializedComponent
{
    public const string LibraryName = "ElasticButtonCurveList";
    private const float PressedScale = 0.85f;
    private const float PressSeconds = 0.1f;

    private static readonly FieldTable<CurveElasticButton> Stored = new FieldTable<CurveElasticButton>()
        .String("curveName", b => b.curveName, (b, v) => b.curveName = v)
        .Object<Transform>("targetScaleObj", b => b.targetScaleObj, (b, v) => b.targetScaleObj = v)
        .Object<AnimationCurveMap>("curMap", b => b.curMap, (b, v) => b.curMap = v)
        .Float("maxTime", b => b.maxTime, (b, v) => b.maxTime = v);

    public FieldTable storedFields => Stored;

    public string curveName = "0";
    public Transform? targetScaleObj;
    public AnimationCurveMap? curMap;
    public AnimationCurve? curCurve;
    public float time;
    public float maxTime = 0.15f;
    public bool flag;
    public bool isUp;
    private Tween? downTweener;
    private Button? _button;

    public override void Awake() => _button = GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_button != null && !_button.interactable) return;
        if (curCurve is null && !FindCurve()) return;
        flag = true;
        isUp = false;
        time = 0;
        downTweener?.Kill();
        downTweener = targetScaleObj?.DOScale(PressedScale, PressSeconds);
    }

    /// <summary>Looks the curve up in the library on the first press; false (the press ignored) without one.</summary>
    private bool FindCurve()
    {
        if (curMap == null)
            curMap = SceneLayer.instance?.cacheParent?.Find(LibraryName)?.GetComponent<AnimationCurveMap>();
        if (curMap == null) return false;
        curCurve = curMap.GetCurve(curveName);
        if (curCurve is null || curCurve.length == 0)
        {
            Debug.LogError($"{LibraryName} has no curve \"{curveName}\" with keys");
            curCurve = null;
            return false;
        }
        maxTime = curCurve[curCurve.length - 1].time;
        return true;
    }

    public void OnPointerUp(PointerEventData eventData) => isUp = true;

    public void OnPointerExit(PointerEventData eventData) => isUp = true;

    public override void Update()
    {
        if (!flag || !isUp) return;
        downTweener?.Kill();
        downTweener = null;
        time += Time.deltaTime;
        float s;
        if (time <= maxTime)
        {
            s = curCurve!.Evaluate(time);
        }
        else
        {
            flag = false;
            time = 0;
            s = 1;
        }
        if (targetScaleObj != null) targetScaleObj.localScale = new Vector3(s, s, targetScaleObj.localScale.Z);
    }

    public override void OnEnable()
    {
        flag = false;
        if (targetScaleObj != null) targetScaleObj.localScale = Vector3.One;
        downTweener?.Kill();
    }

    public override void OnDestroy() => downTweener?.Kill();
}
