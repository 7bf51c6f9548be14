/*
 * Emits one textured quad per call, built from the sprite's local bounds and texture coordinates
 * and handed to the render context with the object's world matrix, colour and blend mode.
 */
using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Rendering;

/// <summary>Draws a sprite at its object's placement, tinted by a colour (alpha included).</summary>
public sealed class SpriteDrawer : Drawable
{
    /// <summary>
    /// CopyConfigFields copies a non-public field into a clone only when it is marked [Config].
    /// </summary>
    [Config] Sprite? spriteValue; // none: nothing is drawn
    [Config] Color colorValue = Color.white;
    [Config] bool flipXValue, flipYValue;
    [Config] BlendMode blendValue;

    public Sprite? sprite { get => spriteValue; set => spriteValue = value; }
    public Color color { get => colorValue; set => colorValue = value; }
    public bool flipX { get => flipXValue; set => flipXValue = value; }
    public bool flipY { get => flipYValue; set => flipYValue = value; }

    /// <summary>The material slot: ordinary or additive blending.</summary>
    public BlendMode blendMode { get => blendValue; set => blendValue = value; }

    protected internal override void Emit(RenderContext context)
    {
        var s = spriteValue;
        if (s == null || !EngineObject.IsAlive(s.texture) || colorValue.a <= 0f) return;
        s.GetUv(out float u0, out float v0, out float u1, out float v1);
        // Swapping coordinates mirrors the picture inside unchanged bounds, so an off-centre pivot
        // does not move the quad: u 0.25 to 0.5 becomes 0.5 to 0.25.
        if (flipXValue) (u0, u1) = (u1, u0);
        if (flipYValue) (v0, v1) = (v1, v0);
        var b = s.localBounds;
        context.AddQuad(s.texture, blendValue, placement.toWorldMatrix,
            new Vector2(b.x, b.y), new Vector2(b.xMax, b.yMax), u0, v0, u1, v1, colorValue);
    }
}
