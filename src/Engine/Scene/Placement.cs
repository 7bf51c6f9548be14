using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Scene;

/// <summary>
/// Placement of a scene object relative to its parent: local position, rotation as Euler angles
/// in degrees (applied about Z, then X, then Y) and scale. World placement is the composition of
/// the chain of parents; it is cached and recomputed only after something on the chain changes.
/// Axes: x to the right, y up, z away from the camera; a positive Z angle turns counter-clockwise
/// as the camera sees it.
/// </summary>
public sealed class Placement
{
    readonly Node owner;
    internal Placement? parentTransform;
    internal readonly SlotList<Placement, SiblingSlot> children = new();
    internal int siblingSlot;
    internal bool destroyedFlag;

    Vector3 localPos;
    Vector3 localEuler;
    Vector3 localScl = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    bool worldDirty = true;

    internal Placement(Node owner) => this.owner = owner;

    public Node node => owner;
    public string name { get => owner.name; set => owner.name = value; }
    public Placement? parent => parentTransform;
    public int ChildCount => children.Count;
    public Placement ChildAt(int index) => children[index];
    public Placement root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public static implicit operator bool([NotNullWhen(true)] Placement? t) => t is not null && !t.destroyedFlag;

    /// <summary>True once its object has been destroyed.</summary>
    public bool IsDestroyed => destroyedFlag;

    // ---- local placement -------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Vector3 localAngles
    {
        get => localEuler;
        set { localEuler = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => EulerMath.ToQuaternion(localEuler);
        set { localEuler = EulerMath.ToEuler(value); MarkDirty(); }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Vector3 eulerAngles)
    {
        localPos = position;
        localEuler = eulerAngles;
        MarkDirty();
    }

    // ---- world placement -------------------------------------------------------------------

    public Matrix4x4 toWorldMatrix
    {
        get
        {
            if (worldDirty) RecomputeWorld();
            return world;
        }
    }

    public Matrix4x4 toLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(toWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get
        {
            var m = toWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            localPos = parentTransform == null ? value : parentTransform.ToLocal(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            var q = EulerMath.ToQuaternion(localEuler);
            for (var p = parentTransform; p != null; p = p.parentTransform) q = EulerMath.ToQuaternion(p.localEuler) * q;
            return q;
        }
        set
        {
            if (parentTransform == null) localEuler = EulerMath.ToEuler(value);
            else localEuler = EulerMath.ToEuler(Quaternion.Inverse(parentTransform.rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World Euler angles. When every rotation on the chain is about Z only, the angles add exactly.</summary>
    public Vector3 angles
    {
        get
        {
            if (ChainTurnsAboutZOnly(parentTransform) && localEuler.X == 0 && localEuler.Y == 0)
            {
                float z = localEuler.Z;
                for (var p = parentTransform; p != null; p = p.parentTransform) z += p.localEuler.Z;
                return new Vector3(0, 0, EulerMath.Wrap360(z));
            }
            return EulerMath.ToEuler(rotation);
        }
        set
        {
            if (ChainTurnsAboutZOnly(parentTransform) && value.X == 0 && value.Y == 0)
            {
                float z = value.Z;
                for (var p = parentTransform; p != null; p = p.parentTransform) z -= p.localEuler.Z;
                localEuler = new Vector3(0, 0, z);
                MarkDirty();
                return;
            }
            rotation = EulerMath.ToQuaternion(value);
        }
    }

    /// <summary>World scale, approximated per axis from the world matrix (exact without skew).</summary>
    public Vector3 worldScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, toWorldMatrix);

    public Vector3 ToLocal(Vector3 world)
    {
        if (!Matrix4x4.Invert(toWorldMatrix, out var inv))
            return Vector3.Zero; // a zero scale on the chain: no local point maps there
        return Vector3.Transform(world, inv);
    }

    public Vector3 right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, toWorldMatrix));
    public Vector3 up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, toWorldMatrix));

    public void Translate(Vector3 delta) => position += delta;

    static bool ChainTurnsAboutZOnly(Placement? t)
    {
        for (; t != null; t = t.parentTransform)
            if (t.localEuler.X != 0 || t.localEuler.Y != 0) return false;
        return true;
    }

    void RecomputeWorld()
    {
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(EulerMath.ToQuaternion(localEuler));
        local.M41 = localPos.X; local.M42 = localPos.Y; local.M43 = localPos.Z;
        world = parentTransform == null ? local : local * parentTransform.toWorldMatrix;
        worldDirty = false;
    }

    void MarkDirty()
    {
        if (worldDirty) return; // descendants of a dirty transform are dirty already
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (none: to the scene root).
    /// With <paramref name="worldPositionStays"/> the world placement is kept and the local one
    /// recomputed; otherwise the local values are kept.
    /// </summary>
    public void AttachTo(Placement? newParent, bool worldPositionStays = true)
    {
        if (destroyedFlag || newParent == parentTransform) return;
        var listener = parentChangeListener;
        int mark = listener?.BeforeParentChange(this, worldPositionStays) ?? -1;
        Reparent(newParent, worldPositionStays);
        listener?.AfterParentChange(mark);
    }

    /// <summary>
    /// Told around every change of parent, for placement kept relative to the parent (the UI's
    /// anchored rectangles) that must be read before the move and applied after it. The scene
    /// graph announces the move and knows nothing of who listens, so it depends on no layer above it.
    /// </summary>
    internal interface IParentChangeListener
    {
        /// <summary>Before <paramref name="root"/> moves; the returned mark comes back to <see cref="AfterParentChange"/>.</summary>
        int BeforeParentChange(Placement root, bool worldPositionStays);
        void AfterParentChange(int mark);
    }

    static IParentChangeListener? parentChangeListener;

    /// <summary>Sets the one listener to parent changes (the UI layout registers itself when its first rectangle exists).</summary>
    internal static void ListenToParentChanges(IParentChangeListener listener) => parentChangeListener = listener;

    void Reparent(Placement? newParent, bool worldPositionStays)
    {
        if (newParent != null)
        {
            if (newParent.destroyedFlag) return;
            for (var p = newParent; p != null; p = p.parentTransform)
                if (p == this)
                {
                    EngineLog.Error($"cannot parent {owner.name} under its own descendant {newParent.owner.name}", owner);
                    return;
                }
            if (newParent.owner.runtime != owner.runtime)
            {
                EngineLog.Error($"cannot parent {owner.name} across a scene and a template", owner);
                return;
            }
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        Vector3 worldEuler = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldEuler = angles;
            worldScale = this.worldScale;
        }

        if (parentTransform != null) parentTransform.children.Remove(this);
        else owner.runtime?.RemoveRoot(owner);

        parentTransform = newParent;
        if (newParent != null) newParent.children.Add(this);
        else owner.runtime?.AddRoot(owner);

        if (worldPositionStays)
        {
            var ps = newParent?.worldScale ?? Vector3.One;
            localScl = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            worldDirty = false; // force MarkDirty below to reach the children
            MarkDirty();
            angles = worldEuler.X == 0 && worldEuler.Y == 0 ? worldEuler : EulerMath.ToEuler(worldRot);
            position = worldPos;
        }
        else
        {
            worldDirty = false;
            MarkDirty();
        }
        owner.RefreshHierarchyActivity();
    }

    /// <summary>Detaches to the scene root, keeping the world placement.</summary>
    public void DetachFromParent() => AttachTo(null, true);

    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    internal void AttachTo(Placement newParent, int index)
    {
        parentTransform = newParent;
        if (index < 0 || index >= newParent.children.Count) newParent.children.Add(this);
        else newParent.children.Insert(index, this);
        worldDirty = true;
    }

    internal void DetachForDestroy()
    {
        if (parentTransform != null)
        {
            parentTransform.children.Remove(this);
            parentTransform = null;
            // Stays unlisted as a root: the caller removes it from the scene roots.
            owner.runtime?.RemoveRoot(owner);
        }
    }

    public int IndexInParent() => parentTransform != null ? parentTransform.children.IndexOf(this) : owner.runtime?.RootIndex(owner) ?? 0;

    public void MoveToIndex(int index)
    {
        if (parentTransform == null)
        {
            owner.runtime?.MoveRoot(owner, index);
            return;
        }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void MoveToEnd() => MoveToIndex(int.MaxValue);
    public void MoveToFront() => MoveToIndex(0);

    /// <summary>
    /// A descendant by a "/" path of child names ("Prefabs/Balloon"), inactive ones included;
    /// the first child of each name in sibling order; none when a step is missing.
    /// </summary>
    public Placement? FindPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Placement? t = this;
        var rest = path.AsSpan();
        while (t != null)
        {
            int slash = rest.IndexOf('/');
            var step = slash < 0 ? rest : rest[..slash];
            t = step.Length == 0 ? t : t.FindChild(step);
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
        return null;
    }

    Placement? FindChild(ReadOnlySpan<char> childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (childName.SequenceEqual(children[i].owner.name)) return children[i];
        return null;
    }

    public override string ToString() => $"Transform({owner.name})";
}

/// <summary>A transform's place among its parent's children.</summary>
internal struct SiblingSlot : ISlotField<Placement>
{
    public static ref int Slot(Placement item) => ref item.siblingSlot;
}
