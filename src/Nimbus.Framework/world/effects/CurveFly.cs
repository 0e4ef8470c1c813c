using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Framework.World;

/// <summary>
/// Flies a projectile effect along a Bézier curve from <see cref="start"/> through the template's control points
/// (children of "CurvePoint") to "HitSocket/EndPoint" placed at the target; the scripts drive <see cref="flying"/>
/// from 0 to 1 and the child "FlyEffect" jumps from sample to sample, turned along the curve.
/// </summary>
public sealed class CurveFly : MonoBehaviour, ISerializedComponent
{
    private const string FlightError = "贝塞尔曲线子弹报错了,{0},{1}";

    private static readonly FieldTable<CurveFly> Stored = new FieldTable<CurveFly>()
        .Object<Transform>("start", c => c.start, (c, v) => c.start = v)
        .Object<Transform>("end", c => c.end, (c, v) => c.end = v)
        .Int("resolution", c => c.resolution, (c, v) => c.resolution = v)
        .Bool("isHitOffset", c => c.isHitOffset, (c, v) => c.isHitOffset = v)
        .Float("flying", c => c.flying, (c, v) => c.flying = v)
        .Bool("following", c => c.following, (c, v) => c.following = v);

    public FieldTable storedFields => Stored;

    public Transform? start;
    public Transform? end;
    public Transform? pointParent;
    public Transform? hitSocket;
    public Transform? FlyEffect;
    public int resolution = 20;
    public bool isHitOffset;
    public float flying;
    public bool following = true;
    public List<Vector3>? controlPoints;
    public List<Vector3>? curvePoints;
    public List<Quaternion>? curvePointsDir;
    public Transform? endPoint;
    public int percent;
    public bool isPlaying;
    public Vector3 endAnchorPos;

    public override void Update()
    {
        if (isPlaying) BulletFly();
    }

    /// <summary>Aims the curve at <paramref name="endAnchorPos"/> and samples it.</summary>
    public void Setup(Vector3 endAnchorPos)
    {
        if (start is null || !IsAlive(start))
        {
            MyLog.LogError("setup fail.start is nil." + name);
            return;
        }
        try
        {
            hitSocket = transform.Find("HitSocket")!;
            hitSocket.position = endAnchorPos;
            endPoint = hitSocket.Find("EndPoint")!;
            pointParent = transform.Find("CurvePoint")!;
            pointParent.LookAt(hitSocket.position, Vector3.UnitY);
            FlyEffect = transform.Find("FlyEffect");

            controlPoints = new List<Vector3> { start.position };
            for (int i = 0; i < pointParent.childCount; i++) controlPoints.Add(pointParent.GetChild(i).position);
            controlPoints.Add(endPoint.position);

            curvePoints ??= new List<Vector3>();
            curvePoints.Clear();
            int steps = Math.Max(1, resolution);
            for (int i = 0; i <= steps; i++) curvePoints.Add(CalculateBezierPoint(controlPoints, i / (float)steps));

            if (following)
            {
                curvePointsDir ??= new List<Quaternion>();
                curvePointsDir.Clear();
                for (int i = 0; i < curvePoints.Count; i++)
                {
                    int from = Math.Min(i, curvePoints.Count - 2);
                    var dir = curvePoints[from + 1] - curvePoints[from];
                    curvePointsDir.Add(Rotation.LookRotation(dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitZ, Vector3.UnitY));
                }
            }
        }
        catch (Exception ex)
        {
            MyLog.LogError(string.Format(FlightError, name, ex.Message));
        }
        this.endAnchorPos = endAnchorPos;
    }

    public void Play()
    {
        flying = 0;
        isPlaying = true;
        MyLog.Log("CurveFly" + name + "开始播放");
    }

    public void Reset()
    {
        flying = 0;
        isPlaying = false;
    }

    /// <summary>Puts the flying object on the sample point of the current progress.</summary>
    public void BulletFly()
    {
        try
        {
            var points = curvePoints ?? throw new InvalidOperationException("the curve is not set up");
            var fly = FlyEffect ?? throw new InvalidOperationException("no FlyEffect child");
            percent = (int)MathF.Floor((points.Count - 1) * Mathf.Clamp01(flying));
            fly.position = points[percent];
            if (following && curvePointsDir is { } dirs) fly.rotation = dirs[percent];
        }
        catch (Exception ex)
        {
            MyLog.LogError(string.Format(FlightError, name, ex.Message));
        }
    }

    /// <summary>The Bézier curve of <paramref name="t"/> (the control points) at parameter <paramref name="points"/> (de Casteljau).</summary>
    public Vector3 CalculateBezierPoint(List<Vector3> t, float points)
    {
        var p = t.ToArray();
        int n = p.Length;
        for (int j = 1; j < n; j++)
            for (int k = 0; k < n - j; k++) p[k] = (1 - points) * p[k] + points * p[k + 1];
        return p[0];
    }
}
