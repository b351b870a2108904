/*
 * Builds one seeded random scene and times the same ray and point queries two ways: through the
 * static Physics2D queries, and by looping over the colliders kept in a list. Setup fills the
 * collider list, rays and points that the benchmarks then only read, so it has to run before them.
 * Each raycast or overlap pair reduces its answers to one comparable number, which is returned so
 * the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Foundation;
using Engine.Loop;
using Engine.Physics;

namespace Bench;

/// <summary>
/// A query scene of 1,000 colliders (boxes, circles and polygons, turned and scaled, on a
/// 200×200 field): the nearest hit of 64 rays through the broad phase, against the same rays
/// tested on every collider one by one in the same process; and point queries the same way.
/// Times are per ray or point.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    /// <summary>
    /// Sizes the query arrays and is also the OperationsPerInvoke divisor, so each benchmark must
    /// go through the whole array once for the per-query times to hold.
    /// </summary>
    private const int Queries = 64;
    private readonly List<Collider2D> _all = new();
    private readonly (Vector2 Origin, Vector2 Direction)[] _rays = new (Vector2, Vector2)[Queries];
    private readonly Vector2[] _points = new Vector2[Queries];
    private EngineLoop? _loop;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.CreateHeadless();
        Physics2D.Reset();
        // The fixed seed repeats the scene on each run; adding or reordering a draw changes all
        // the values after it.
        var random = new Random(7);
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3((float)(random.NextDouble() * 200), (float)(random.NextDouble() * 200));
            go.Transform.LocalEulerAngles = new Vector3(0, 0, (float)(random.NextDouble() * 360));
            var scale = 0.5f + (float)random.NextDouble() * 1.5f;
            go.Transform.LocalScale = new Vector3(scale, scale, 1);
            // Cycling on i % 3 gives 334 boxes, 333 circles and 333 polygons.
            _all.Add((i % 3) switch
            {
                0 => go.AddComponent<BoxCollider2D>(),
                1 => go.AddComponent<CircleCollider2D>(),
                _ => go.AddComponent<PolygonCollider2D>(),
            });
        }

        for (var i = 0; i < Queries; i++)
        {
            // Cosine and sine of one angle give a direction of unit length, up to rounding.
            var angle = random.NextDouble() * Math.PI * 2;
            _rays[i] = (new Vector2((float)(random.NextDouble() * 200), (float)(random.NextDouble() * 200)), new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)));
            _points[i] = new Vector2((float)(random.NextDouble() * 200), (float)(random.NextDouble() * 200));
        }

        Physics2D.SyncTransforms();
        // Exact float equality can hold because both methods add per-ray distances in the same
        // order and score a miss alike.
        if (BroadPhaseRaycast() != BruteForceRaycast())
        {
            throw new InvalidOperationException("The broad phase and the brute-force loop disagree on the scene.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Physics2D.Reset();
        _loop?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public float BroadPhaseRaycast()
    {
        var sum = 0f;
        foreach (var (origin, direction) in _rays)
        {
            var hit = Physics2D.Raycast(origin, direction, 60f);
            // A miss adds -1, which no hit at distance 0 can be mistaken for: a hit at 12.5 and a
            // miss sum to 11.5.
            sum += hit ? hit.Distance : -1f;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public float BruteForceRaycast()
    {
        var sum = 0f;
        foreach (var (origin, direction) in _rays)
        {
            var best = float.PositiveInfinity;
            foreach (var c in _all)
            {
                if (c.IntersectRay(origin, direction, 60f, out var hit) && hit.Distance < best)
                {
                    best = hit.Distance;
                }
            }

            // Without this swap a single miss would turn the whole sum infinite.
            sum += float.IsPositiveInfinity(best) ? -1f : best;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int BroadPhaseOverlapPoint()
    {
        var found = 0;
        foreach (var p in _points)
        {
            found += Physics2D.OverlapPoint(p) is null ? 0 : 1;
        }

        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int BruteForceOverlapPoint()
    {
        var found = 0;
        foreach (var p in _points)
        {
            foreach (var c in _all)
            {
                if (c.OverlapPoint(p))
                {
                    found++;
                    // One containing collider settles the point, so a point inside three still
                    // counts once, as in the broad-phase version.
                    break;
                }
            }
        }

        return found;
    }
}
