using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// Moves its object along a path over the current navigation mesh at <see cref="speed"/>, turning
/// to face the way it goes, and stops within <see cref="stoppingDistance"/> of the destination.
/// </summary>
public sealed class NavMeshAgent : MonoBehaviour
{
    private readonly NavMeshPath currentPath = new();
    private int nextCorner;
    private Vector3 target;

    public float speed = 3.5f;
    public float stoppingDistance;
    public float angularSpeed = 120f;
    public float radius = 0.5f;
    public float height = 2f;
    public int areaMask = NavMesh.AllAreas;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public bool isStopped;

    public Vector3 velocity { get; private set; }

    public bool hasPath => currentPath.cornerCount > 0 && nextCorner < currentPath.cornerCount;

    public NavMeshPath path => currentPath;

    public NavMeshPathStatus pathStatus => currentPath.status;

    public Vector3 destination
    {
        get => target;
        set => SetDestination(value);
    }

    /// <summary>The distance left along the path's corners, 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0;
            var corners = currentPath.points;
            float d = NavMeshQuery.FlatDistance(transform.position, corners[nextCorner]);
            for (int i = nextCorner; i + 1 < corners.Count; i++) d += NavMeshQuery.FlatDistance(corners[i], corners[i + 1]);
            return d;
        }
    }

    /// <summary>Computes a path to <paramref name="position"/> and follows it; false when no part of a path was found.</summary>
    public bool SetDestination(Vector3 position)
    {
        target = position;
        NavMesh.CalculatePath(transform.position, position, areaMask, currentPath);
        nextCorner = currentPath.cornerCount > 1 ? 1 : currentPath.cornerCount;
        return currentPath.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Follows <paramref name="newPath"/> (its corners are copied).</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        currentPath.points.Clear();
        currentPath.points.AddRange(newPath.points);
        currentPath.Set(newPath.status);
        nextCorner = currentPath.cornerCount > 1 ? 1 : currentPath.cornerCount;
        if (currentPath.cornerCount > 0) target = currentPath.points[^1];
        return currentPath.cornerCount > 0;
    }

    public void ResetPath()
    {
        currentPath.ClearCorners();
        nextCorner = 0;
        velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        transform.position = position;
        return NavMesh.SamplePosition(position, out _, NavMeshQuery.PathEndRadius, areaMask);
    }

    public override void OnEnable()
    {
        if (!NavMesh.agents.Contains(this)) NavMesh.agents.Add(this);
    }

    public override void OnDisable()
    {
        NavMesh.agents.Remove(this);
        velocity = Vector3.Zero;
    }

    internal void Step(float deltaTime)
    {
        if (isStopped || !hasPath || deltaTime <= 0)
        {
            velocity = Vector3.Zero;
            return;
        }
        if (remainingDistance <= stoppingDistance)
        {
            velocity = Vector3.Zero;
            nextCorner = currentPath.cornerCount;
            return;
        }
        var corners = currentPath.points;
        var position = transform.position;
        float budget = speed * deltaTime;
        var start = position;
        while (budget > 0 && nextCorner < corners.Count)
        {
            var corner = corners[nextCorner];
            float d = Vector3.Distance(position, corner);
            if (d <= budget)
            {
                position = corner;
                budget -= d;
                nextCorner++;
            }
            else
            {
                position += (corner - position) * (budget / d);
                budget = 0;
            }
        }
        velocity = (position - start) / deltaTime;
        if (updateRotation && NavMeshQuery.FlatDistance(position, start) > 1e-6f)
            transform.rotation = Rotation.LookRotation(new Vector3(position.X - start.X, 0, position.Z - start.Z), Vector3.UnitY);
        if (updatePosition) transform.position = position;
    }
}
