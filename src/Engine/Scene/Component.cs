namespace Plinkaboo.Engine;

/// <summary>
/// Something attached to a scene object. Components are created by
/// <see cref="GameObject.AddComponent{T}"/> and live until they or their object are destroyed.
/// </summary>
[BookkeepingBase]
public abstract class Component : EngineObject
{
    // Set by GameObject.AddComponentInstance, the one way a component joins an object, before
    // the component is handed to anyone.
    internal GameObject owner = null!;

    public GameObject gameObject => owner;
    public Transform transform => owner.transform;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();

    /// <summary>
    /// Copies this component's configuration into <paramref name="copy"/>, a fresh instance of the
    /// same type, while a tree is instantiated. The default copies every public instance field and
    /// every field marked <see cref="ConfigAttribute"/>, mapping references into the copied tree.
    /// </summary>
    protected internal virtual void CopyConfigTo(Component copy, CloneMap map) => ObjectCloner.CopyConfigFields(this, copy, map);

    // Lifecycle hooks for the engine; Behaviour exposes them to game code.
    internal virtual void EngineAwake() { }
    internal virtual void EngineOnEnable() { }
    internal virtual void EngineOnDisable() { }
    internal virtual void EngineOnDestroy() { }
    internal virtual bool IsEnabledFlag => true;
    internal virtual void RefreshState() { }
}

/// <summary>Marks a non-public field as configuration that <c>Instantiate</c> copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigAttribute : Attribute { }

/// <summary>Marks a public field that <c>Instantiate</c> must not copy (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
