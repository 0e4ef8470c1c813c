using System.Numerics;
using Nimbus.Engine;

namespace Nimbus.Framework.World;

/// <summary>
/// Path finding for the scripts on the navigation mesh of the loaded scenes: paths whose inner corners
/// keep a clearance from the mesh's edges, and the snapping of a point onto the mesh. One instance
/// lives on the application object; the last one started is <see cref="instance"/>.
/// </summary>
public sealed class GameNavMesh : MonoBehaviour
{
    private const float SampleDistance = 100f;

    public static GameNavMesh? instance;

    public string sceneName = "";

    private NavMeshPath navMeshPath = new();
    private Vector3 _samplePos;

    public override void Awake()
    {
        instance = this;
        navMeshPath = new NavMeshPath();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The path's corners from <paramref name="sourcePos"/> to <paramref name="destination"/>; every inner corner but
    /// the second-to-last is moved to <paramref name="dis"/> from the nearest mesh edge when it lies closer. The array
    /// is the path's own: the next query replaces it.
    /// </summary>
    public Vector3[] FindPath(Vector3 sourcePos, Vector3 destination, float dis)
    {
        if (!NavMesh.CalculatePath(sourcePos, destination, NavMesh.AllAreas, navMeshPath))
            MyLog.LogErrorFormat("{0}寻路失败. {1}到{2}", sceneName, sourcePos, destination);
        var corners = navMeshPath.corners;
        for (int i = 1; i <= corners.Length - 3; i++)
        {
            if (NavMesh.FindClosestEdge(corners[i], out var edge, NavMesh.AllAreas) && edge.distance < dis)
                corners[i] = edge.position + edge.normal * dis;
        }
        return corners;
    }

    /// <summary>Snaps <paramref name="destination"/> onto the mesh within 100 units; the point is then <see cref="GetSamplePos"/>.</summary>
    public bool SamplePosition(Vector3 destination)
    {
        if (!NavMesh.SamplePosition(destination, out var hit, SampleDistance, NavMesh.AllAreas)) return false;
        _samplePos = hit.position;
        return true;
    }

    public Vector3 GetSamplePos() => _samplePos;
}
