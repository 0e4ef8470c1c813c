using Nimbus.Engine;

namespace Nimbus.Framework.World;

/// <summary>A waypoint loop: at creation, its own transform and those of its active descendants, itself first, in hierarchy order.</summary>
public sealed class WaypointCam : MonoBehaviour
{
    public static List<Transform> waypoints = new();

    public Color WaypointsColor = Color.red;
    public bool draw = true;

    public override void Awake()
    {
        waypoints = new List<Transform>();
        Collect(transform);
    }

    private static void Collect(Transform t)
    {
        waypoints.Add(t);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeSelf) Collect(child);
        }
    }
}
