using System.Diagnostics.CodeAnalysis;

namespace Plinkaboo.Engine;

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
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var rt = Runtime.Current;
        if (rt == null || (obj is GameObject go && go.runtime == null) || (obj is Component c && c.gameObject.runtime == null))
        {
            DestroyImmediate(obj);
            return;
        }
        rt.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Safe while the engine iterates: iterations skip destroyed entries.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.gameObject.RemoveComponentNow(c); break;
            default: obj.OnAssetDestroyed(); obj.destroyed = true; break;
        }
    }

    /// <summary>Deep copy of a scene object tree (see <see cref="ObjectCloner"/>), placed in the current scene.</summary>
    public static GameObject? Instantiate(GameObject? original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays);

    public static T? Instantiate<T>(T? original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        if (!IsAlive(original)) return null;
        ObjectCloner.Instantiate(original.gameObject, parent, worldPositionStays, out var map);
        return map?.Resolve(original);
    }

    /// <summary>Called once when an asset (texture, sprite, clip) is destroyed.</summary>
    protected virtual void OnAssetDestroyed() { }

    public override string ToString() => $"{GetType().Name}({name})";
}
