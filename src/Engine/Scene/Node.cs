using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Scene;

/// <summary>
/// A named scene object: a transform, a layer, an activity switch and a list of components.
/// An object belongs either to a running scene (its <see cref="runtime"/>) or to no scene: a
/// template, whose components never run and which is only copied by <c>Clone</c>.
/// </summary>
public sealed class Node : EngineObject
{
    internal Runtime? runtime;
    internal readonly List<Component> components = new(2);
    internal int rootSlot;
    bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    int layerValue;

    public readonly Placement placement;
    public string tag = "Untagged";

    /// <summary>A new root object in the current scene.</summary>
    public Node(string name = "GameObject") : this(name, Runtime.Current, null) { }

    /// <summary>A new object under <paramref name="parent"/>, in the parent's scene (or template).</summary>
    public Node(string name, Placement? parent) : this(name, parent?.node.runtime ?? Runtime.Current, parent) { }

    Node(string name, Runtime? runtime, Placement? parent)
    {
        this.name = name;
        placement = new Placement(this);
        this.runtime = runtime;
        if (parent != null)
        {
            placement.AttachTo(parent, -1);
        }
        else
        {
            runtime?.AddRoot(this);
        }
        activeInHierarchyFlag = ComputeActiveInHierarchy();
    }

    /// <summary>A template root: belongs to no scene; its components never run.</summary>
    public static Node CreateTemplate(string name) => new(name, null, null);

    /// <summary>A root object in <paramref name="runtime"/>'s scene, or a template root when it is none.</summary>
    internal static Node CreateIn(Runtime? runtime, string name) => new(name, runtime, null);

    public bool isTemplate => runtime == null;

    public bool liveSelf => activeSelfFlag;

    /// <summary>Active itself and every ancestor active, and part of a running scene.</summary>
    public bool liveInTree => activeInHierarchyFlag;

    /// <summary>Layer 0–31; physics queries and camera culling masks test its bit.</summary>
    public int layer
    {
        get => layerValue;
        set => layerValue = Math.Clamp(value, 0, 31);
    }

    /// <summary>The running scene the object belongs to; none for a template.</summary>
    public Runtime? Runtime => runtime;

    public void SetLive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshHierarchyActivity();
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (runtime == null || !activeSelfFlag || destroyed) return false;
        var p = placement.parent;
        return p == null || p.node.activeInHierarchyFlag;
    }

    /// <summary>Recomputes activity for this subtree and tells components that changed state.</summary>
    internal void RefreshHierarchyActivity()
    {
        bool now = ComputeActiveInHierarchy();
        if (now != activeInHierarchyFlag)
        {
            activeInHierarchyFlag = now;
            // Components of a parent are told before its children, as they are switched on or off.
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.destroyed) c.RefreshState();
            }
        }
        var children = placement.children;
        for (int i = 0; i < children.Count; i++) children[i].node.RefreshHierarchyActivity();
    }

    public T Attach<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    // Not null: a component type is a class, and only Nullable<T> makes a null instance.
    public Component Attach(Type type) => AddComponentInstance((Component)Activator.CreateInstance(type)!);

    internal Component AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        c.owner = this;
        c.name = name;
        components.Add(c);
        runtime?.RegisterComponent(c);
        c.RefreshState();
        return c;
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public List<T> GetAll<T>(List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        return results;
    }

    /// <summary>First component of type T on this object or a descendant (depth first), including inactive ones when asked.</summary>
    public T? FindBelow<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !isTemplate) return null;
        var own = Get<T>();
        if (own != null) return own;
        var children = placement.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].node.FindBelow<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindAllBelow<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        CollectInChildren(includeInactive, results);
        return results;
    }

    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !isTemplate) return;
        GetAll(results);
        var children = placement.children;
        for (int i = 0; i < children.Count; i++) children[i].node.CollectInChildren(includeInactive, results);
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// An active object by name or "/" path, searched from the scene roots (a path starts at a
    /// root). None when nothing active matches.
    /// </summary>
    public static Node? FindByPath(string? nameOrPath) => Runtime.Current?.Find(nameOrPath);

    internal void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Script b && b.liveState)
        {
            b.liveState = false;
            runtime?.Routines.StopAll(b);
            Runtime.Guard(b, static x => ((Script)x).EngineOnDisable());
        }
        Runtime.Guard(c, static x => x.EngineOnDestroy());
        c.destroyed = true;
        if (c is Script bb) runtime?.Routines.StopAll(bb);
        runtime?.UnregisterComponent(c);
        components.Remove(c);
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        // Switch the subtree off first so every script sees OnDormant before any OnDiscarded.
        if (activeSelfFlag && activeInHierarchyFlag)
        {
            activeSelfFlag = false;
            RefreshHierarchyActivity();
        }
        DestroySubtree();
        placement.DetachForDestroy();
        if (placement.parent == null) runtime?.RemoveRoot(this);
    }

    void DestroySubtree()
    {
        var children = placement.children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].node.DestroySubtree();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.destroyed) continue;
            Runtime.Guard(c, static x => x.EngineOnDestroy());
            c.destroyed = true;
            if (c is Script b) runtime?.Routines.StopAll(b);
            runtime?.UnregisterComponent(c);
        }
        components.Clear();
        destroyed = true;
        placement.destroyedFlag = true;
    }
}

/// <summary>An object's place among the scene roots.</summary>
internal struct RootSlot : ISlotField<Node>
{
    public static ref int Slot(Node item) => ref item.rootSlot;
}
