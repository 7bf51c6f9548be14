using System.Diagnostics.CodeAnalysis;
using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Scene;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An object that has
/// been destroyed still exists as a C# reference but tests false, so callers can write
/// <c>if (obj)</c> for "present and not destroyed".
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    public string name = "";
    internal bool destroyed;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; }

    public bool IsDestroyed => destroyed;

    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys a scene object (with its descendants) or a component after the current phase of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Discard(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var rt = Runtime.Current;
        if (rt == null || (obj is Node go && go.runtime == null) || (obj is Component c && c.node.runtime == null))
        {
            DiscardNow(obj);
            return;
        }
        rt.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Safe while the engine iterates: iterations skip destroyed entries.</summary>
    public static void DiscardNow(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        switch (obj)
        {
            case Node go: go.DestroyNow(); break;
            case Component c: c.node.RemoveComponentNow(c); break;
            default: obj.OnAssetDestroyed(); obj.destroyed = true; break;
        }
    }

    /// <summary>Deep copy of a scene object tree (see <see cref="ObjectCloner"/>), placed in the current scene.</summary>
    public static Node? Clone(Node? original, Placement? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T? Clone<T>(T? original, Placement? parent = null, bool worldPositionStays = false) where T : Component
    {
        if (!IsAlive(original)) return null;
        ObjectCloner.Clone(original.node, parent, worldPositionStays, out var map);
        return map?.Resolve(original);
    }

    /// <summary>Called once when an asset (texture, sprite, clip) is destroyed.</summary>
    protected virtual void OnAssetDestroyed() { }

    public override string ToString() => $"{GetType().Name}({name})";
}
