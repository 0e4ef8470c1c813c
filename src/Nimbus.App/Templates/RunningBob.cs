using System.Numerics;
using Nimbus.Engine;

namespace Nimbus.App.Templates;

/// <summary>The loading figure's run: a quick bob and tilt while it is shown.</summary>
public sealed class RunningBob : MonoBehaviour
{
    private float _phase;

    public override void Update()
    {
        _phase += Time.deltaTime * 14f;
        transform.localPosition = new Vector3(0f, MathF.Abs(MathF.Sin(_phase)) * 6f, 0f);
        transform.localEulerAngles = new Vector3(0f, 0f, MathF.Sin(_phase) * 8f);
    }
}
