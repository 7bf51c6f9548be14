/*
 * Draws one tapered quad per Emit call. The two ends are taken to world space if they are local,
 * then to pixels, and the band is widened there at right angles to its on-screen direction. Widths
 * therefore follow the camera's pixels per unit and not the object's scale. Nothing is cached
 * between calls, so a changed point, width or colour shows at the next Emit.
 */
using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;
using Plinkaboo.Engine.UI;

namespace Plinkaboo.Engine.Effects;

/// <summary>
/// A straight band between two points (world, or local to the object), its width changing
/// evenly from the start to the end, in one colour (or a colour at each end).
/// </summary>
public sealed class PolylineDrawer : Drawable
{
    public Vector3 startPoint;
    public Vector3 endPoint = new(1, 0, 0);
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public Sprite? sprite; // none: plain colour
    public BlendMode blendMode;

    public int positionCount => 2;

    /// <summary>
    /// An index other than 0 or 1 is ignored here, while GetPosition answers endPoint for anything
    /// but 0.
    /// </summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index == 0) startPoint = position;
        else if (index == 1) endPoint = position;
    }

    public Vector3 GetPosition(int index) => index == 0 ? startPoint : endPoint;

    /// <summary>Both ends in one colour.</summary>
    public Color color
    {
        get => startColor;
        set => startColor = endColor = value;
    }

    /// <summary>
    /// World points sort by their midpoint, so depths 0 and 4 give 2; local points sort by the
    /// object's own depth.
    /// </summary>
    protected internal override float SortZ => useWorldSpace ? (startPoint.Z + endPoint.Z) * 0.5f : placement.position.Z;

    protected internal override void Emit(RenderContext context)
    {
        var a = useWorldSpace ? startPoint : placement.ToWorld(startPoint);
        var b = useWorldSpace ? endPoint : placement.ToWorld(endPoint);
        var pa = context.ToPixels(a);
        var pb = context.ToPixels(b);
        var along = pb - pa;
        float len = along.Length();
        // Leaves before the division by len below and before BeginGeometry, so no geometry is left
        // open.
        if (len < 1e-4f) return;
        // Unit perpendicular: along (3, 4) has length 5 and gives (-0.8, 0.6).
        var normal = new Vector2(-along.Y, along.X) / len;
        float ppu = context.PixelsPerUnit;
        // Half the width goes to each side: 0.1 units at 100 pixels per unit is 5 pixels either
        // way.
        var na = normal * (startWidth * 0.5f * ppu);
        var nb = normal * (endWidth * 0.5f * ppu);
        var tex = sprite != null && EngineObject.IsAlive(sprite.texture) ? sprite.texture : Texture.White;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // Without a usable sprite texture, all four corners sample the middle of the white one.
        if (sprite != null && tex != Texture.White) sprite.GetUv(out u0, out v0, out u1, out v1);
        else { u0 = u1 = v0 = v1 = 0.5f; }
        float fade = FadeGroup.EffectiveAlpha(placement);
        var ca = RenderContext.Premultiply(new Color(startColor.r, startColor.g, startColor.b, startColor.a * fade));
        var cb = RenderContext.Premultiply(new Color(endColor.r, endColor.g, endColor.b, endColor.a * fade));
        int bi = context.BeginGeometry(tex, blendMode, 4, 6);
        var v = context.WriteVertex(4);
        v[0] = new Vertex(pa.X + na.X, pa.Y + na.Y, ca, u0, v0);
        v[1] = new Vertex(pb.X + nb.X, pb.Y + nb.Y, cb, u1, v0);
        v[2] = new Vertex(pb.X - nb.X, pb.Y - nb.Y, cb, u1, v1);
        v[3] = new Vertex(pa.X - na.X, pa.Y - na.Y, ca, u0, v1);
        var ix = context.WriteIndex(6);
        ix[0] = bi; ix[1] = bi + 1; ix[2] = bi + 2; ix[3] = bi; ix[4] = bi + 2; ix[5] = bi + 3;
        context.EndGeometry(4, 6);
    }
}
