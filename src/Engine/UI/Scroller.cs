using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// A horizontal scroll view: the pointer drags the content rectangle across this object's own
/// rectangle (the viewport); after release it glides on, slowing by <see cref="decelerationRate"/>
/// per second. <see cref="scrollFraction"/> is 0 with the content's left edge at the
/// viewport's left edge and 1 with the right edges together. Drag events also reach every other
/// component of this object that takes them.
/// </summary>
public sealed class Scroller : Script, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public LayoutRect? content; // none: nothing scrolls
    public bool horizontal = true;
    public ScrollMovement edgeMode = ScrollMovement.Elastic;
    /// <summary>Seconds a pulled-out content takes, roughly, to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    Vector2 velocity;
    bool dragging;
    float pointerStartX, contentStartX, previousX;
    float elasticVelocity;

    public Vector2 Velocity => velocity;
    public bool IsDragging => dragging;

    LayoutRect? Viewport => node.Get<LayoutRect>();

    /// <summary>Stops the glide at once.</summary>
    public void StopMovement()
    {
        velocity = Vector2.Zero;
        elasticVelocity = 0;
    }

    public float scrollFraction
    {
        get
        {
            if (!Bounds(out float viewMin, out float viewW, out float contentMin, out float contentW)) return 0;
            float span = contentW - viewW;
            if (MathF.Abs(span) < 1e-4f) return viewMin > contentMin ? 1 : 0;
            return (viewMin - contentMin) / span;
        }
        set
        {
            if (!Bounds(out float viewMin, out float viewW, out float contentMin, out float contentW)) return;
            float span = contentW - viewW;
            float wantedMin = viewMin - value * span;
            SetContentX(ContentX + (wantedMin - contentMin));
        }
    }

    // Both run only once the caller has seen that there is content.
    float ContentX => content!.placement.localPosition.X;

    void SetContentX(float x)
    {
        var t = content!.placement;
        var p = t.localPosition;
        if (p.X == x) return;
        t.localPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Viewport and content edges in the viewport's local units.</summary>
    bool Bounds(out float viewMin, out float viewW, out float contentMin, out float contentW)
    {
        viewMin = viewW = contentMin = contentW = 0;
        var vp = Viewport;
        if (content == null || !content || vp == null) return false;
        var vr = vp.rect;
        var cr = content.rect;
        float scale = content.placement.localScale.X;
        viewMin = vr.x;
        viewW = vr.width;
        contentMin = ContentX + cr.x * scale;
        contentW = cr.width * scale;
        return true;
    }

    /// <summary>How far the content is beyond where it may rest (0 inside).</summary>
    float Overshoot()
    {
        if (!Bounds(out float viewMin, out float viewW, out float contentMin, out float contentW)) return 0;
        float contentMax = contentMin + contentW, viewMax = viewMin + viewW;
        if (contentW <= viewW)
        {
            // Smaller than the viewport: it rests with its left edge at the viewport's.
            return contentMin - viewMin;
        }
        if (contentMin > viewMin) return contentMin - viewMin;
        if (contentMax < viewMax) return contentMax - viewMax;
        return 0;
    }

    float LocalPointerX(Vector2 screen)
    {
        var canvasCam = FindCamera();
        if (canvasCam == null) return screen.X;
        var world = canvasCam.ScreenToWorld(new Vector3(screen.X, screen.Y, 0));
        return placement.ToLocal(new Vector3(world.X, world.Y, placement.position.Z)).X;
    }

    Camera? FindCamera()
    {
        for (Placement? t = placement; t != null; t = t.parent)
        {
            var c = t.node.Get<Canvas>();
            if (c != null) return c.worldCamera;
        }
        return null;
    }

    public bool Takes(PointerTriggerKind kind) => horizontal && content != null;

    public void OnBeginDrag(PointerEvent e)
    {
        if (content == null) return;
        dragging = true;
        velocity = Vector2.Zero;
        elasticVelocity = 0;
        pointerStartX = LocalPointerX(e.pressPosition);
        contentStartX = ContentX;
        previousX = ContentX;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || content == null) return;
        float x = contentStartX + (LocalPointerX(e.position) - pointerStartX);
        SetContentX(x);
        if (edgeMode == ScrollMovement.Clamped) SetContentX(ContentX - Overshoot());
        else if (edgeMode == ScrollMovement.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            float over = Overshoot();
            if (over != 0 && Bounds(out _, out float viewW, out _, out _))
                SetContentX(ContentX - over + RubberBand(over, viewW));
        }
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    static float RubberBand(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (content == null || !content) return;
        float dt = FrameClock.frameSeconds;
        if (dt <= 0) return;
        float over = Overshoot();
        if (MathF.Abs(over) < 0.01f)
        {
            over = 0;
            elasticVelocity = 0; // back in bounds: no spring left to carry on
        }
        if (!dragging)
        {
            if (edgeMode == ScrollMovement.Elastic && over != 0)
            {
                // Spring back (critically damped) and drop the glide.
                float target = ContentX - over;
                float x = SmoothDamp(ContentX, target, ref elasticVelocity, elasticity, dt);
                if (MathF.Abs(x - target) < 0.01f) x = target;
                SetContentX(x);
                velocity = Vector2.Zero;
            }
            else if (inertia && velocity.X != 0)
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(velocity.X) < 1f) velocity = Vector2.Zero;
                SetContentX(ContentX + velocity.X * dt);
                if (edgeMode == ScrollMovement.Clamped)
                {
                    float o = Overshoot();
                    if (o != 0)
                    {
                        SetContentX(ContentX - o);
                        velocity = Vector2.Zero;
                    }
                }
            }
            else if (!inertia) velocity = Vector2.Zero;
        }
        else
        {
            float measured = (ContentX - previousX) / dt;
            velocity = new Vector2(velocity.X + (measured - velocity.X) * MathF.Min(1, dt * 10), 0);
        }
        previousX = ContentX;
    }

    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
