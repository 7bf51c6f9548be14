namespace Plinkaboo.Engine.Scene;

/// <summary>
/// Something attached to a scene object. Components are created by
/// <see cref="Node.Attach{T}"/> and live until they or their object are destroyed.
/// </summary>
[BookkeepingBase]
public abstract class Component : EngineObject
{
    // Set by Node.AddComponentInstance, the one way a component joins an object, before
    // the component is handed to anyone.
    internal Node owner = null!;

    public Node node => owner;
    public Placement placement => owner.placement;

    public T? Get<T>() where T : class => owner.Get<T>();

    /// <summary>
    /// Copies this component's configuration into <paramref name="copy"/>, a fresh instance of the
    /// same type, while a tree is instantiated. The default copies every public instance field and
    /// every field marked <see cref="ConfigAttribute"/>, mapping references into the copied tree.
    /// </summary>
    protected internal virtual void CopyConfigTo(Component copy, CloneMap map) => ObjectCloner.CopyConfigFields(this, copy, map);

    // Lifecycle hooks for the engine; Script exposes them to game code.
    internal virtual void EngineAwake() { }
    internal virtual void EngineOnEnable() { }
    internal virtual void EngineOnDisable() { }
    internal virtual void EngineOnDestroy() { }
    internal virtual bool IsEnabledFlag => true;
    internal virtual void RefreshState() { }
}

/// <summary>Marks a non-public field as configuration that <c>Clone</c> copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigAttribute : Attribute { }

/// <summary>Marks a public field that <c>Clone</c> must not copy (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
