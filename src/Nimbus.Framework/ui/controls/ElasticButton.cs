using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.EventSystems;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework.UI;

/// <summary>
/// A button that squashes while pressed and springs back when released: by a damped spring on its
/// own scale, or, with a target object, by the shared press animation "ui_springbutton_press".
/// </summary>
public sealed class ElasticButton : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, ISerializedComponent
{
    public const string ControllerPath = "Assets/Art/Animations/uispringbutton/ui_springbutton.controller";
    public const string PressState = "ui_springbutton_press";
    // the most scaleNum moves towards the pressed value in one frame
    private const float PressStep = 10;

    private static readonly FieldTable<ElasticButton> Stored = new FieldTable<ElasticButton>()
        .Float("PowerMax", b => b.PowerMax, (b, v) => b.PowerMax = v)
        .Float("Friction", b => b.Friction, (b, v) => b.Friction = v)
        .Float("Coefficient", b => b.Coefficient, (b, v) => b.Coefficient = v)
        .Float("NormalScale", b => b.NormalScale, (b, v) => b.NormalScale = v)
        .Object<GameObject>("targetScaleObj", b => b.targetScaleObj, (b, v) => b.targetScaleObj = v);

    public FieldTable storedFields => Stored;

    public float PowerMax = 25;
    public float Friction = 0.6f;
    public float Coefficient = 2;
    public float speed;
    public GameObject? targetScaleObj;
    public bool isUseAni;
    public Animator? animator;
    public bool isPlaying;
    public bool flag;
    public float NormalScale;
    public float scaleNum;
    public float clickPower;

    public override void Awake()
    {
        if (targetScaleObj == null) return;
        isUseAni = true;
        animator = targetScaleObj.AddComponent<Animator>();
        animator.enabled = false;
        Animator target = animator;
        ResourceManager.instance?.LoadAsset(ControllerPath, typeof(RuntimeAnimatorController), asset =>
        {
            if (IsAlive(target)) target.runtimeAnimatorController = asset as RuntimeAnimatorController;
        });
    }

    public override void OnEnable()
    {
        speed = 0;
        scaleNum = NormalScale;
        clickPower = 0;
        ApplyScale(isUseAni ? targetScaleObj!.transform : transform);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        flag = true;
        clickPower = -PowerMax;
    }

    public void OnPointerUp(PointerEventData eventData) => clickPower = 0;

    public void OnPointerExit(PointerEventData eventData) => clickPower = 0;

    public override void Update()
    {
        if (!flag) return;
        if (isUseAni && targetScaleObj != null && animator != null) AnimationStep();
        else FormulaStep();
    }

    private void FormulaStep()
    {
        if (clickPower != 0)
        {
            MoveTowardsPress();
        }
        else
        {
            speed -= Coefficient * scaleNum;
            if (MathF.Abs(Coefficient * scaleNum) < 1 && MathF.Abs(speed) < 1)
            {
                scaleNum = NormalScale;
                flag = false;
            }
            else
            {
                float next = scaleNum + speed;
                // crossing the rest point loses speed
                if ((scaleNum >= 0 && next <= 0) || (scaleNum < 0 && next > 0))
                {
                    speed *= Friction;
                    next = scaleNum + speed;
                }
                scaleNum = next;
            }
        }
        ApplyScale(transform);
    }

    private void AnimationStep()
    {
        if (clickPower != 0)
        {
            animator!.enabled = false;
            MoveTowardsPress();
            ApplyScale(targetScaleObj!.transform);
            return;
        }
        animator!.enabled = true;
        if (!isPlaying)
        {
            isPlaying = true;
            animator.Play(PressState, 0, 0);
            return;
        }
        if (animator.GetCurrentAnimatorStateInfo(0).IsName(PressState)) return;
        flag = false;
        scaleNum = NormalScale;
        animator.enabled = false;
        isPlaying = false;
        Transform t = targetScaleObj!.transform;
        t.localScale = new Vector3(1, 1, t.localScale.Z);
    }

    private void MoveTowardsPress()
    {
        float diff = clickPower - scaleNum;
        scaleNum = diff > PressStep ? scaleNum + PressStep : diff < -PressStep ? scaleNum - PressStep : clickPower;
    }

    private void ApplyScale(Transform t)
    {
        float s = 1 + scaleNum * 0.01f;
        t.localScale = new Vector3(s, s, t.localScale.Z);
    }
}
