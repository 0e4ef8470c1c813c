using System.Numerics;

namespace Nimbus.Engine;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>
/// A path computed by <see cref="NavMesh.CalculatePath"/>: its corners from start to end. Reading
/// <see cref="corners"/> gives the same array until the path is computed again.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new();
    private Vector3[]? cornerArray;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] corners => cornerArray ??= points.ToArray();

    public int cornerCount => points.Count;

    /// <summary>Copies the corners into <paramref name="results"/>; the number copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, points.Count);
        points.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        points.Clear();
        cornerArray = null;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Set(NavMeshPathStatus newStatus)
    {
        if (newStatus == NavMeshPathStatus.PathInvalid) points.Clear();
        status = newStatus;
        cornerArray = null;
    }
}

/// <summary>The answer of a mesh query: a point, the normal there, the distance to it, the area mask of its polygon.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}
