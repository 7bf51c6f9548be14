using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Rendering;

/// <summary>
/// A region of a texture shown as a picture in the world: its rectangle in texture pixels (origin
/// at the texture's top left), a pivot (0–1 of the sprite, origin at its bottom left) and how many
/// texture pixels make one world unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        this.name = name;
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Bounds in the sprite's own units, relative to the pivot.</summary>
    public Rect localBounds
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Texture coordinates 0–1: (u0, v0) top left, (u1, v1) bottom right.</summary>
    public void GetUv(out float u0, out float v0, out float u1, out float v1)
    {
        u0 = rect.x / texture.width;
        v0 = rect.y / texture.height;
        u1 = (rect.x + rect.width) / texture.width;
        v1 = (rect.y + rect.height) / texture.height;
    }

    public static Sprite Create(string name, Texture texture, float pixelsPerUnit = 100f) =>
        new(name, texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
