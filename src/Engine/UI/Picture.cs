using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

/// <summary>A UI picture: a sprite stretched over its rectangle, tinted, faded by canvas groups.</summary>
public class Picture : Drawable
{
    [Config] Sprite? spriteValue; // none: a plain tinted rectangle
    [Config] Color colorValue = Color.white;

    public Sprite? sprite { get => spriteValue; set => spriteValue = value; }
    public Color color { get => colorValue; set => colorValue = value; }

    /// <summary>Whether pointers can hit it.</summary>
    public bool takesTouches = true;

    /// <summary>The material slot: ordinary or additive blending.</summary>
    public BlendMode material;

    /// <summary>A name for the material (for example a shader name from content); drawing uses <see cref="material"/>.</summary>
    public string? materialName;

    public LayoutRect? rectTransform => node.Get<LayoutRect>();

    /// <summary>Sizes the rectangle to the sprite's size in canvas units (100 picture pixels per unit at 1×).</summary>
    public void FitToSprite()
    {
        var rt = rectTransform;
        if (rt == null || spriteValue == null) return;
        float unitsPerPixel = 100f / spriteValue.pixelsPerUnit;
        rt.SetSize(spriteValue.rect.width * unitsPerPixel, spriteValue.rect.height * unitsPerPixel);
    }

    protected internal override void Emit(RenderContext context)
    {
        float alpha = colorValue.a * FadeGroup.EffectiveAlpha(placement);
        if (alpha <= 0f) return;
        var rt = rectTransform;
        Rect r = rt != null ? rt.rect : spriteValue != null ? ScaledLocalBounds(spriteValue) : new Rect(-50, -50, 100, 100);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        Texture tex = Texture.White;
        if (spriteValue != null && EngineObject.IsAlive(spriteValue.texture))
        {
            spriteValue.GetUv(out u0, out v0, out u1, out v1);
            tex = spriteValue.texture;
        }
        else if (spriteValue != null) return; // its picture was freed
        var c = new Color(colorValue.r, colorValue.g, colorValue.b, alpha);
        context.AddQuad(tex, material, placement.toWorldMatrix, new Vector2(r.x, r.y), new Vector2(r.xMax, r.yMax), u0, v0, u1, v1, c);
    }

    static Rect ScaledLocalBounds(Sprite s)
    {
        float k = 100f / s.pixelsPerUnit;
        float w = s.rect.width * k, h = s.rect.height * k;
        return new Rect(-s.pivot.X * w, -s.pivot.Y * h, w, h);
    }

    /// <summary>True when the world point falls on this picture's rectangle.</summary>
    internal bool Hit(Vector3 world)
    {
        var rt = rectTransform;
        var local = placement.ToLocal(world);
        var r = rt != null ? rt.rect : spriteValue != null ? ScaledLocalBounds(spriteValue) : new Rect(-50, -50, 100, 100);
        return r.Contains(new Vector2(local.X, local.Y));
    }
}
