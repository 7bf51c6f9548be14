using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Scene;

/// <summary>Originals of a tree being copied, each with its copy.</summary>
public sealed class CloneMap
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it is part of the copied tree; otherwise the original itself (an asset, or an object outside the tree).</summary>
    [return: NotNullIfNotNull(nameof(original))]
    public T? Resolve<T>(T? original) where T : class =>
        original != null && map.TryGetValue(original, out var copy) ? (T)copy : original;

    [return: NotNullIfNotNull(nameof(original))]
    internal object? ResolveObject(object? original) =>
        original != null && map.TryGetValue(original, out var copy) ? copy : original;
}

/// <summary>
/// Deep copies of object trees: every object with its name, activity, layer, tag and local
/// placement, and every component with its configuration. References from a component to an
/// object, transform or component inside the copied tree point at the copies; references to
/// anything outside it (sprites, textures, other scene objects) are kept. Components run in the
/// copy only once it is complete: their awake and enable steps come after every field is copied.
/// </summary>
public static class ObjectCloner
{
    public static Node? Clone(Node? original, Placement? parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, out _);

    /// <summary>None (and no map) when the original is missing or destroyed, or the parent destroyed.</summary>
    public static Node? Clone(Node? original, Placement? parent, bool worldPositionStays, out CloneMap? map)
    {
        map = null;
        if (!EngineObject.IsAlive(original)) return null;
        if (parent != null && !parent) return null;
        map = new CloneMap();
        var runtime = parent?.node.Runtime ?? Runtime.Current;

        // Build the copy switched off so that nothing in it runs before it is complete.
        var root = Node.CreateIn(runtime, original.name);
        root.SetLive(false);
        var pairs = new List<(Component original, Component copy)>();
        CopyObject(original, root, map, pairs);
        for (int i = 0; i < original.placement.ChildCount; i++) CopyTree(original.placement.ChildAt(i).node, root.placement, map, pairs);

        foreach (var (src, dst) in pairs)
        {
            try
            {
                src.CopyConfigTo(dst, map);
            }
            catch (Exception e)
            {
                EngineLog.Error($"{src.GetType().Name} of {src.name} could not be copied: {e.Message}", src.node);
            }
        }

        var placement = original.placement;
        var worldPos = placement.position;
        var worldEuler = placement.angles;
        var worldScale = placement.worldScale;
        if (parent != null) root.placement.AttachTo(parent, false);
        if (parent == null || worldPositionStays)
        {
            root.placement.localScale = parent == null ? worldScale : placement.localScale;
            root.placement.angles = worldEuler;
            root.placement.position = worldPos;
        }
        else
        {
            root.placement.SetLocalPositionAndRotation(placement.localPosition, placement.localAngles);
            root.placement.localScale = placement.localScale;
        }
        root.SetLive(original.liveSelf);
        return root;
    }

    static void CopyTree(Node src, Placement parent, CloneMap map, List<(Component, Component)> pairs)
    {
        var dst = new Node(src.name, parent);
        dst.SetLive(src.liveSelf);
        CopyObject(src, dst, map, pairs);
        var t = src.placement;
        dst.placement.SetLocalPositionAndRotation(t.localPosition, t.localAngles);
        dst.placement.localScale = t.localScale;
        for (int i = 0; i < t.ChildCount; i++) CopyTree(t.ChildAt(i).node, dst.placement, map, pairs);
    }

    static void CopyObject(Node src, Node dst, CloneMap map, List<(Component, Component)> pairs)
    {
        dst.layer = src.layer;
        dst.tag = src.tag;
        map.Add(src, dst);
        map.Add(src.placement, dst.placement);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            Component copy;
            try
            {
                // Not null: a component type is a class, and only Nullable<T> makes a null instance.
                copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            }
            catch (Exception e)
            {
                EngineLog.Error($"{c.GetType().Name} cannot be copied (it needs a constructor without parameters): {e.Message}", src);
                continue;
            }
            if (copy is Script b && c is Script sb) b.enabled = sb.enabled;
            dst.AddComponentInstance(copy);
            map.Add(c, copy);
            pairs.Add((c, copy));
        }
    }

    // ---- configuration fields ------------------------------------------------------------------

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Copies the public fields and the <see cref="ConfigAttribute"/> fields declared by game and engine component types.</summary>
    public static void CopyConfigFields(Component src, Component dst, CloneMap map)
    {
        foreach (var f in ConfigFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    static FieldInfo[] ConfigFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && !t.IsDefined(typeof(BookkeepingBaseAttribute), inherit: false); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(RuntimeStateAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(ConfigAttribute))) list.Add(f);
                }
            }
            cached = list.ToArray();
            fieldCache[type] = cached;
            return cached;
        }
    }

    static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject or Placement: return map.ResolveObject(value);
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!; // a list is a class: never none
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>
/// Marks an engine base class whose fields are the engine's own bookkeeping (registration slots,
/// state flags): copying a component stops at it, so a copy gets these fresh from its constructor.
/// The copier names no base class itself, so a layer above the scene can mark its own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class BookkeepingBaseAttribute : Attribute { }
