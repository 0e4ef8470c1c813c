using Nimbus.Engine;

namespace Nimbus.Framework.World;

/// <summary>Flies its camera round the waypoint loop of <see cref="WaypointCam"/>, turning towards each point as it goes.</summary>
public sealed class FlyCam : MonoBehaviour
{
    public int currentWaypoint;
    public float rotateSpeed = 1f;
    public float moveSpeed = 10f;
    public float magnitudeMax = 10f;

    public override void Update()
    {
        var points = WaypointCam.waypoints;
        if (points.Count == 0) return;
        currentWaypoint %= points.Count;
        var target = points[currentWaypoint].position;
        var local = transform.InverseTransformPoint(target);
        var look = Rotation.LookRotation(target - transform.position, System.Numerics.Vector3.UnitY);
        transform.rotation = System.Numerics.Quaternion.Slerp(transform.rotation, look, Math.Clamp(Time.deltaTime * rotateSpeed, 0f, 1f));
        transform.position += transform.forward * moveSpeed * Time.deltaTime;
        if (local.Length() < magnitudeMax) currentWaypoint = (currentWaypoint + 1) % points.Count;
    }
}
