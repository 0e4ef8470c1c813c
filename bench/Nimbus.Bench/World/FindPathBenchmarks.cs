using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;

namespace Nimbus.Bench.World;

/// <summary>
/// Paths across a 120 × 100 map of unit cells with long walls (every tenth column, gaps every 25 rows):
/// one navigation-mesh polygon per open cell (about 11,000), against a plain 4-neighbour grid A* over the
/// same cells, with its arrays kept between queries as well. A benchmark call answers the same 200 random
/// queries; the cleanup prints the median and worst single query of each.
/// </summary>
[MemoryDiagnoser]
public class FindPathBenchmarks
{
    private const int Width = 120, Height = 100, Queries = 200;
    private HeadlessHost? host;
    private bool[] open = [];
    private (Vector3 from, Vector3 to)[] queries = [];
    private readonly NavMeshPath path = new();
    private GridAStar grid = null!;
    public int polygons;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        open = new bool[Width * Height];
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
                open[z * Width + x] = !(x % 10 == 5 && z % 25 != 12);
        var vertices = new Vector3[(Width + 1) * (Height + 1)];
        for (int z = 0; z <= Height; z++)
            for (int x = 0; x <= Width; x++) vertices[z * (Width + 1) + x] = new Vector3(x, 0, z);
        var polys = new List<int[]>();
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                if (!open[z * Width + x]) continue;
                int v = z * (Width + 1) + x;
                polys.Add([v, v + 1, v + Width + 2, v + Width + 1]);
            }
        polygons = polys.Count;
        NavMesh.AddNavMeshData(new NavMeshData(vertices, polys, new byte[polys.Count]));
        grid = new GridAStar(open, Width, Height);
        var random = new Random(7);
        queries = new (Vector3, Vector3)[Queries];
        for (int i = 0; i < Queries; i++) queries[i] = (OpenPoint(random), OpenPoint(random));
        NavMesh.CalculatePath(queries[0].from, queries[0].to, NavMesh.AllAreas, path);
        grid.Find(queries[0].from, queries[0].to);
    }

    private Vector3 OpenPoint(Random random)
    {
        while (true)
        {
            int x = random.Next(Width), z = random.Next(Height);
            if (open[z * Width + x]) return new Vector3(x + 0.5f, 0, z + 0.5f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// polygons: {polygons}");
        Report("navigation mesh", q => NavMesh.CalculatePath(q.from, q.to, NavMesh.AllAreas, path));
        Report("grid A*", q => grid.Find(q.from, q.to));
        host?.Dispose();
    }

    private void Report(string what, Action<(Vector3 from, Vector3 to)> query)
    {
        var times = new List<double>();
        for (int round = 0; round < 5; round++)
            foreach (var q in queries)
            {
                long start = Stopwatch.GetTimestamp();
                query(q);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        times.Sort();
        Console.WriteLine($"// {what}: median {times[times.Count / 2]:F3} ms, worst {times[^1]:F3} ms per query");
    }

    [Benchmark]
    public int NavMeshPaths()
    {
        int corners = 0;
        foreach (var (from, to) in queries)
        {
            NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            corners += path.corners.Length;
        }
        return corners;
    }

    [Benchmark(Baseline = true)]
    public int GridPaths()
    {
        int steps = 0;
        foreach (var (from, to) in queries) steps += grid.Find(from, to);
        return steps;
    }

    /// <summary>A plain A* over open cells, four neighbours, the straight-line distance as the estimate.</summary>
    private sealed class GridAStar(bool[] open, int width, int height)
    {
        private readonly float[] cost = new float[width * height];
        private readonly int[] stamp = new int[width * height];
        private readonly bool[] closed = new bool[width * height];
        private readonly PriorityQueue<int, float> queue = new(width * height);
        private int search;

        public int Find(Vector3 from, Vector3 to)
        {
            search++;
            queue.Clear();
            int start = (int)from.Z * width + (int)from.X, goal = (int)to.Z * width + (int)to.X;
            int gx = goal % width, gz = goal / width;
            Visit(start, 0);
            queue.Enqueue(start, 0);
            while (queue.TryDequeue(out int c, out _))
            {
                if (closed[c]) continue;
                closed[c] = true;
                if (c == goal) return (int)cost[c];
                int x = c % width, z = c / width;
                Try(x + 1, z); Try(x - 1, z); Try(x, z + 1); Try(x, z - 1);

                void Try(int nx, int nz)
                {
                    if (nx < 0 || nz < 0 || nx >= width || nz >= height) return;
                    int n = nz * width + nx;
                    if (!open[n] || (stamp[n] == search && (closed[n] || cost[n] <= cost[c] + 1))) return;
                    Visit(n, cost[c] + 1);
                    float dx = nx - gx, dz = nz - gz;
                    queue.Enqueue(n, cost[n] + MathF.Sqrt(dx * dx + dz * dz));
                }
            }
            return -1;
        }

        private void Visit(int c, float g)
        {
            stamp[c] = search;
            closed[c] = false;
            cost[c] = g;
        }
    }
}
