using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Physics;

/// <summary>
/// Point and ray queries over the enabled hit shapes of active objects. Results come in a fixed
/// order: nearest along the ray first; at equal distance (every hit of a point query) nearest to
/// the camera first (smaller world z); then the one drawn later (later in hierarchy order) first.
/// </summary>
public sealed class PhysicsQuery
{
    struct Candidate
    {
        public HitShape collider;
        public float distance, z;
        public int sequence;
    }

    sealed class CandidateOrder : IComparer<Candidate>
    {
        public int Compare(Candidate a, Candidate b)
        {
            if (a.distance != b.distance) return a.distance < b.distance ? -1 : 1;
            if (a.z != b.z) return a.z < b.z ? -1 : 1;
            return b.sequence.CompareTo(a.sequence);
        }
    }

    static readonly CandidateOrder order = new();
    // Sorting with a comparer object makes a delegate of it on every call: a query with two or
    // more hits would allocate. One made once keeps every query free of allocation.
    static readonly Comparison<Candidate> compare = order.Compare;
    readonly Runtime runtime;
    Candidate[] found = new Candidate[32];
    int count, sequence;
    Vector2 origin, direction;
    float maxDistance;
    int layerMask;

    internal PhysicsQuery(Runtime runtime) => this.runtime = runtime;

    /// <summary>Every hit shape on <paramref name="layerMask"/> that the ray meets (a zero direction: that contains the point).</summary>
    public RayHit[] RayAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        Run(origin, direction, distance, layerMask);
        var hits = new RayHit[count];
        Fill(hits);
        return hits;
    }

    /// <summary>As <see cref="RayAll"/>, into a caller's array; returns how many were written.</summary>
    public int RayInto(Vector2 origin, Vector2 direction, RayHit[] results, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        Run(origin, direction, distance, layerMask);
        return Fill(results);
    }

    public RayHit Ray(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        Run(origin, direction, distance, layerMask);
        var one = new RayHit[1];
        return Fill(one) > 0 ? one[0] : default;
    }

    public HitShape? ShapeAt(Vector2 point, int layerMask = -1)
    {
        Run(point, Vector2.Zero, 0, layerMask);
        return count > 0 ? found[0].collider : null;
    }

    void Run(Vector2 o, Vector2 dir, float distance, int mask)
    {
        origin = o;
        float len = dir.Length();
        direction = len > 0 ? dir / len : Vector2.Zero;
        maxDistance = float.IsPositiveInfinity(distance) ? 1e6f : Math.Max(0, distance);
        layerMask = mask;
        count = 0;
        sequence = 0;
        var roots = runtime.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        if (count > 1) found.AsSpan(0, count).Sort(compare);
    }

    void Visit(Node go)
    {
        if (!go.activeInHierarchyFlag) return;
        if ((layerMask & (1 << go.layer)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not HitShape c || !c.liveState) continue;
                int seq = sequence++;
                float? d = c.Ray(origin, direction, maxDistance);
                if (d == null) continue;
                if (count == found.Length) Array.Resize(ref found, count * 2);
                found[count++] = new Candidate { collider = c, distance = d.Value, z = go.placement.position.Z, sequence = seq };
            }
        }
        var children = go.placement.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].node);
    }

    int Fill(RayHit[] results)
    {
        int n = Math.Min(count, results.Length);
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            results[i] = new RayHit { shape = c.collider, distance = c.distance, point = origin + direction * c.distance };
        }
        Array.Clear(found, 0, count); // let go of the colliders
        return n;
    }
}
