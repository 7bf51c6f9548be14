using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

/// <summary>
/// The rectangle of a UI object in its parent's rectangle: anchors (0–1 of the parent), a pivot
/// (0–1 of itself), a size beyond the anchors' span, and the anchored position (its pivot's offset
/// from the anchors' reference point). It places the object's transform; the anchored position is
/// always read back from the transform, so moving the transform directly moves the rectangle.
/// When a rectangle's size changes, its children keep their anchored positions.
/// Units are canvas units (see <see cref="Canvas"/>).
/// </summary>
public sealed class LayoutRect : Component
{
    [Config] Vector2 anchorMinValue = new(0.5f, 0.5f);
    [Config] Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [Config] Vector2 pivotValue = new(0.5f, 0.5f);
    [Config] Vector2 sizeDeltaValue = new(100, 100);

    public Vector2 anchorMin { get => anchorMinValue; set => Change(() => anchorMinValue = value); }
    public Vector2 anchorMax { get => anchorMaxValue; set => Change(() => anchorMaxValue = value); }
    public Vector2 sizeOverAnchors { get => sizeDeltaValue; set => Change(() => sizeDeltaValue = value); }

    /// <summary>Changing the pivot keeps the anchored position (the rectangle moves around the new pivot).</summary>
    public Vector2 pivot { get => pivotValue; set => Change(() => pivotValue = value); }

    public Vector2 anchorOffset
    {
        get
        {
            var p = placement.localPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            var r = AnchorReference() + value;
            placement.localPosition = new Vector3(r.X, r.Y, placement.localPosition.Z);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var parent = ParentRect();
            return new Vector2(parent.width * (anchorMaxValue.X - anchorMinValue.X), parent.height * (anchorMaxValue.Y - anchorMinValue.Y)) + sizeDeltaValue;
        }
    }

    /// <summary>The rectangle in its own local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivotValue.X * s.X, -pivotValue.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size so the rectangle is exactly <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentRect();
        sizeOverAnchors = new Vector2(width - parent.width * (anchorMaxValue.X - anchorMinValue.X), height - parent.height * (anchorMaxValue.Y - anchorMinValue.Y));
    }

    /// <summary>True when the world point lies in the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = placement.ToLocal(world);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = placement.toWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    Rect ParentRect()
    {
        var p = placement?.parent;
        var prt = p?.node.Get<LayoutRect>();
        return prt != null ? prt.rect : default;
    }

    Vector2 AnchorReference()
    {
        var parent = ParentRect();
        var a = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return new Vector2(parent.x + parent.width * a.X, parent.y + parent.height * a.Y);
    }

    [ThreadStatic] static List<(LayoutRect rt, Vector2 anchored)>? scratch; // made by the first move on the thread

    // Rectangles keep their anchored positions when their object moves to another parent (the
    // moved root's too, unless its world placement is what stays): a rectangle anchored to a corner
    // of a new, larger parent goes to that corner. Until a rectangle exists there is nothing to keep.
    static LayoutRect() => Placement.ListenToParentChanges(new KeepLayoutAcrossMoves());

    sealed class KeepLayoutAcrossMoves : Placement.IParentChangeListener
    {
        public int BeforeParentChange(Placement root, bool worldPositionStays) => BeginKeepLayout(root, keepRootAnchored: !worldPositionStays);
        public void AfterParentChange(int mark) => EndKeepLayout(mark);
    }

    /// <summary>
    /// Applies a change of anchors, pivot or size keeping the anchored position of this rectangle and
    /// of every rectangle below it: they are read before the change and set again, parents first.
    /// </summary>
    void Change(Action apply)
    {
        if (owner == null)
        {
            apply();
            return;
        }
        var list = scratch ??= new List<(LayoutRect, Vector2)>();
        int start = list.Count; // a change inside a change keeps its own slice
        list.Add((this, anchorOffset));
        Collect(placement, list);
        apply();
        for (int i = start; i < list.Count; i++) list[i].rt.anchorOffset = list[i].anchored;
        list.RemoveRange(start, list.Count - start);
    }

    /// <summary>
    /// Before a move to another parent: notes the anchored position of every rectangle below
    /// <paramref name="root"/>, and of the root's own when asked. Returns a mark for
    /// <see cref="EndKeepLayout"/>, or -1 when there is no rectangle to keep.
    /// </summary>
    internal static int BeginKeepLayout(Placement root, bool keepRootAnchored)
    {
        if (!HasRect(root)) return -1;
        var list = scratch ??= new List<(LayoutRect, Vector2)>();
        int start = list.Count;
        var own = root.node.Get<LayoutRect>();
        if (own != null && keepRootAnchored) list.Add((own, own.anchorOffset));
        Collect(root, list);
        return start;
    }

    /// <summary>After the move: sets the noted anchored positions again, parents first.</summary>
    internal static void EndKeepLayout(int mark)
    {
        if (mark < 0) return;
        var list = scratch!; // a mark of 0 or more comes from BeginKeepLayout, which made the list
        for (int i = mark; i < list.Count; i++) list[i].rt.anchorOffset = list[i].anchored;
        list.RemoveRange(mark, list.Count - mark);
    }

    static bool HasRect(Placement t)
    {
        var comps = t.node.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutRect) return true;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (HasRect(children[i])) return true;
        return false;
    }

    static void Collect(Placement t, List<(LayoutRect, Vector2)> list)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].node.Get<LayoutRect>();
            if (rt != null) list.Add((rt, rt.anchorOffset));
            Collect(children[i], list);
        }
    }

    protected internal override void CopyConfigTo(Component copy, CloneMap map)
    {
        var c = (LayoutRect)copy;
        c.anchorMinValue = anchorMinValue;
        c.anchorMaxValue = anchorMaxValue;
        c.pivotValue = pivotValue;
        c.sizeDeltaValue = sizeDeltaValue;
    }
}
