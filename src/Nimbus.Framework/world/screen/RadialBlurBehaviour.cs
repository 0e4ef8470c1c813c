using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.World;

/// <summary>
/// Plays a radial blur whose intensity follows a curve until it reaches 0: through the <see cref="RadialBlur"/>
/// settings of the volume on the object when it has them, else through a <see cref="RadialBlurEffect"/> on the object.
/// </summary>
public sealed class RadialBlurBehaviour : MonoBehaviour
{
    public enum BlurState
    {
        Init = 0,
        Start = 1,
        End = 2,
    }

    public RadialBlurEffect? effect;
    public RadialBlur? setting;
    public bool isPlugin;
    public BlurState state;
    public float currentTime;
    public AnimationCurve? curve;

    public override void Start()
    {
        var volume = GetComponent<PostProcessVolume>();
        if (volume is null) MyLog.LogError("RadialBlurBehaviour needs a post-processing volume on " + name);
        if (volume is not null && volume.enabled && volume.sharedProfile?.TryGetSettings<RadialBlur>(out var s) == true)
        {
            setting = s;
            isPlugin = true;
        }
        else effect = GetComponent<RadialBlurEffect>() ?? gameObject.AddComponent<RadialBlurEffect>();
        state = BlurState.Init;
    }

    public void SetBlurCenter(float x, float y, AnimationCurve? blurCurve)
    {
        if (isPlugin && setting is not null)
        {
            setting.blurCenter.value = new Vector2(x, y);
            setting.blurCenter.overrideState = true;
        }
        else if (effect is not null) effect.blurCenter = new Vector2(x, y);
        curve = blurCurve;
        state = BlurState.Start;
        currentTime = 0;
        SetEffectEnable(true);
    }

    public override void Update()
    {
        if (state != BlurState.Start || curve is null) return;
        float a = curve.Evaluate(currentTime);
        SetIntensity(a);
        currentTime += Time.deltaTime;
        if (a > 0) return;
        state = BlurState.End;
        SetEffectEnable(false);
    }

    public void SetIntensity(float value)
    {
        if (isPlugin && setting is not null)
        {
            setting.blurInt.value = value;
            setting.blurInt.overrideState = true;
        }
        else if (effect is not null) effect.blurInt = value;
    }

    public void SetEffectEnable(bool enable)
    {
        if (isPlugin)
        {
            // the two paths never run together
            if (enable && GetComponent<RadialBlurEffect>() is { } camEffect) camEffect.enabled = false;
            return;
        }
        if (effect is not null) effect.enabled = enable;
    }
}
