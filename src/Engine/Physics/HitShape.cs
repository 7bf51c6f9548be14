using System.Numerics;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Physics;

/// <summary>A 2D shape on its object's placement that point and ray queries can find.</summary>
public abstract class HitShape : Script
{
    /// <summary>The centre of the shape in the object's local units.</summary>
    public Vector2 offset;

    /// <summary>Entry distance of the ray along <paramref name="direction"/> (unit length), or null when it misses within <paramref name="distance"/>.</summary>
    internal abstract float? Ray(Vector2 origin, Vector2 direction, float distance);

    public abstract bool ShapeAt(Vector2 worldPoint);
}

/// <summary>An axis-aligned box in the object's local space (so it turns and scales with the object).</summary>
public sealed class HitBox : HitShape
{
    public Vector2 size = Vector2.One;

    public override bool ShapeAt(Vector2 worldPoint)
    {
        if (!ToLocal(worldPoint, out var p)) return false;
        var h = size * 0.5f;
        return MathF.Abs(p.X - offset.X) <= MathF.Abs(h.X) && MathF.Abs(p.Y - offset.Y) <= MathF.Abs(h.Y);
    }

    internal override float? Ray(Vector2 origin, Vector2 direction, float distance)
    {
        if (direction == Vector2.Zero || distance <= 0) return ShapeAt(origin) ? 0f : null;
        if (!ToLocal(origin, out var a) || !ToLocal(origin + direction * distance, out var b)) return null;
        // Slab test in local space; the parameter t along the segment is the same in both spaces.
        var h = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        var min = offset - h;
        var max = offset + h;
        var d = b - a;
        float t0 = 0, t1 = 1;
        if (!Slab(a.X, d.X, min.X, max.X, ref t0, ref t1) || !Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1)) return null;
        return t0 * distance;
    }

    static bool Slab(float start, float delta, float min, float max, ref float t0, ref float t1)
    {
        if (delta == 0) return start >= min && start <= max;
        float ta = (min - start) / delta, tb = (max - start) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    bool ToLocal(Vector2 world, out Vector2 local)
    {
        var m = placement.toWorldMatrix;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        float x = world.X - m.M41, y = world.Y - m.M42;
        local = new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
        return true;
    }
}

/// <summary>One hit shape found by a query.</summary>
public struct RayHit
{
    public HitShape? shape; // none: nothing was hit
    public Vector2 point;
    public float distance;

    public Placement? placement => shape?.placement;

    public static implicit operator bool(RayHit hit) => EngineObject.IsAlive(hit.shape);
}
