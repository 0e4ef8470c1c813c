using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// Queries over the current navigation mesh: the mesh of the scene loaded last that has one (or one
/// added by hand). Area masks select polygons by area type: bit a for area a; <see cref="AllAreas"/> for every area.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    internal sealed class State
    {
        // the meshes in the order they were added, with the scene that brought each (none when added by hand)
        public readonly List<(NavMeshData data, Scene? scene)> meshes = new();
        public readonly List<NavMeshObstacle> obstacles = new();
        public readonly List<NavMeshObstacle> carving = new();
        public readonly List<NavMeshAgent> agents = new();
        public OnNavMeshPreUpdate? onPreUpdate;
    }

    public delegate void OnNavMeshPreUpdate();

    private static State S => EngineRun.Current.navigation;

    /// <summary>Called before the agents move each frame.</summary>
    public static OnNavMeshPreUpdate? onPreUpdate
    {
        get => S.onPreUpdate;
        set => S.onPreUpdate = value;
    }

    /// <summary>The mesh queries use: the one added last whose scene is still loaded.</summary>
    public static NavMeshData? current
    {
        get
        {
            var list = S.meshes;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var (data, scene) = list[i];
                if (data != null && (scene == null || scene.isLoaded)) return data;
            }
            return null;
        }
    }

    /// <summary>Makes <paramref name="data"/> the current mesh; it stays until removed or, when a scene brought it, until that scene unloads.</summary>
    public static void AddNavMeshData(NavMeshData data) => AddNavMeshData(data, null);

    internal static void AddNavMeshData(NavMeshData data, Scene? scene)
    {
        S.meshes.RemoveAll(m => ReferenceEquals(m.data, data));
        S.meshes.Add((data, scene));
    }

    public static void RemoveNavMeshData(NavMeshData data) => S.meshes.RemoveAll(m => ReferenceEquals(m.data, data));

    public static void RemoveAllNavMeshData() => S.meshes.Clear();

    /// <summary>Forgets the meshes of a scene that has unloaded.</summary>
    internal static void SceneUnloaded(Scene scene) => S.meshes.RemoveAll(m => m.scene == scene);

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var mesh = current;
        if (mesh == null) return false;
        int p = mesh.Query.FindNearest(sourcePosition, maxDistance, areaMask, null, out var point, out float distance);
        if (p < 0) return false;
        hit = new NavMeshHit { position = point, normal = Vector3.UnitY, distance = distance, mask = 1 << mesh.areas[p], hit = true };
        return true;
    }

    /// <summary>The mesh's border edge nearest to <paramref name="sourcePosition"/>: the point on it, the normal into the mesh and the distance (seen from above).</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        var mesh = current;
        if (mesh == null || !mesh.Query.FindClosestEdge(sourcePosition, areaMask, out var point, out var normal, out float distance)) return false;
        hit = new NavMeshHit { position = point, normal = normal, distance = distance, mask = areaMask, hit = true };
        return true;
    }

    /// <summary>
    /// Walks the surface from <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/>: true when the walk
    /// meets the border of the mesh (or an obstacle) first, with the point where it stopped.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        var mesh = current;
        if (mesh == null) return false;
        var query = mesh.Query;
        int p = query.FindNearest(sourcePosition, NavMeshQuery.PathEndRadius, areaMask, S.carving, out var start, out _);
        if (p < 0)
        {
            hit = new NavMeshHit { position = sourcePosition, hit = true };
            return true;
        }
        bool blocked = query.Raycast(p, start, targetPosition, areaMask, S.carving, out var point, out var normal, out float distance);
        hit = new NavMeshHit { position = point, normal = normal, distance = distance, mask = 1 << mesh.areas[p], hit = blocked };
        return blocked;
    }

    /// <summary>
    /// The straight path between two points over the mesh into <paramref name="path"/>. True only for a complete
    /// path; when the end cannot be reached the path holds the way to the reachable point nearest to it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var mesh = current;
        if (mesh == null)
        {
            path.Set(NavMeshPathStatus.PathInvalid);
            return false;
        }
        path.status = mesh.Query.FindPath(sourcePosition, targetPosition, areaMask, S.carving, path.points);
        path.Set(path.status);
        return path.status == NavMeshPathStatus.PathComplete;
    }

    internal static void Register(NavMeshObstacle obstacle)
    {
        if (!S.obstacles.Contains(obstacle)) S.obstacles.Add(obstacle);
        Recarve();
    }

    internal static void Unregister(NavMeshObstacle obstacle)
    {
        S.obstacles.Remove(obstacle);
        Recarve();
    }

    internal static void Recarve()
    {
        var s = S;
        s.carving.Clear();
        foreach (var o in s.obstacles)
            if (o.carving) s.carving.Add(o);
    }

    /// <summary>One frame of navigation: the pre-update callback, then every enabled agent moves.</summary>
    internal static void Step(float deltaTime)
    {
        S.onPreUpdate?.Invoke();
        var agents = S.agents;
        for (int i = agents.Count - 1; i >= 0; i--) agents[i].Step(deltaTime);
    }

    internal static List<NavMeshAgent> agents => S.agents;
}
