using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Rendering;

/// <summary>
/// A component that draws. Cameras draw drawables in order of depth (farther first), then
/// <see cref="sortingOrder"/>, then hierarchy order (parents before children, earlier siblings first).
/// </summary>
[BookkeepingBase]
public abstract class Drawable : Script
{
    /// <summary>Breaks ties between drawables at the same depth: higher is drawn later (on top).</summary>
    public int sortingOrder;

    /// <summary>World z used for the depth sort.</summary>
    protected internal virtual float SortZ => placement.position.Z;

    /// <summary>Appends this drawable's geometry for the camera being drawn.</summary>
    protected internal abstract void Emit(RenderContext context);

    protected internal override void CopyConfigTo(Component copy, CloneMap map)
    {
        ((Drawable)copy).sortingOrder = sortingOrder;
        base.CopyConfigTo(copy, map);
    }
}
