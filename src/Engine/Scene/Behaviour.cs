namespace Plinkaboo.Engine;

/// <summary>
/// A component that can be switched on and off and that takes part in the frame: start, update,
/// fixed update, late update, routines. The engine calls a hook only while the component is
/// enabled and its object is active in the hierarchy. Only hooks that a type overrides cost a call.
/// </summary>
[BookkeepingBase]
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awoken, started, startQueued, liveState;
    internal UpdateFlags updateFlags;
    internal int updateSlot, fixedUpdateSlot, lateUpdateSlot, guiSlot;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            RefreshState();
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => liveState;

    internal override bool IsEnabledFlag => enabledSelf;

    /// <summary>Called once, when the object is first active in the hierarchy.</summary>
    protected virtual void Awake() { }
    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once, before the first frame in which the component is active and enabled.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Immediate-mode overlay drawing with <see cref="Gui"/>, after every camera has drawn.</summary>
    protected virtual void OnGUI() { }

    internal override void EngineAwake() => Awake();
    internal override void EngineOnEnable() => OnEnable();
    internal override void EngineOnDisable() => OnDisable();
    internal override void EngineOnDestroy() => OnDestroy();
    internal void EngineStart() => Start();
    internal void EngineUpdate() => Update();
    internal void EngineFixedUpdate() => FixedUpdate();
    internal void EngineLateUpdate() => LateUpdate();
    internal void EngineOnGUI() => OnGUI();

    /// <summary>Runs <paramref name="routine"/> on this component until it ends, the component is destroyed or its object deactivated.</summary>
    public Routine? StartRoutine(IEnumerator<object> routine) => StartRoutine((System.Collections.IEnumerator)routine);

    /// <summary>None when the component cannot run a routine now (destroyed, or its object inactive or a template); that is logged.</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator routine)
    {
        var rt = owner.runtime;
        if (rt == null || destroyed || !owner.activeInHierarchy)
        {
            EngineLog.Warning($"routine not started: {name} is not active", owner);
            return null;
        }
        return rt.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => owner?.runtime?.Routines.StopAll(this);

    internal override void RefreshState()
    {
        if (destroyed || owner == null) return;
        var go = owner;
        bool active = go.activeInHierarchy;
        if (active && !awoken)
        {
            awoken = true;
            Runtime.Guard(this, static b => ((Behaviour)b).EngineAwake());
            if (destroyed) return;
        }
        bool live = active && enabledSelf;
        if (live == liveState) return;
        liveState = live;
        if (live)
        {
            Runtime.Guard(this, static b => ((Behaviour)b).EngineOnEnable());
            if (!started && !startQueued && go.runtime != null)
            {
                startQueued = true;
                go.runtime.QueueStart(this);
            }
        }
        else
        {
            go.runtime?.Routines.StopAll(this, onlyIfInactive: true);
            Runtime.Guard(this, static b => ((Behaviour)b).EngineOnDisable());
        }
    }
}

[Flags]
internal enum UpdateFlags { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Gui = 8 }

/// <summary>A component's places in the runtime's per-frame lists.</summary>
internal struct UpdateSlot : ISlotField<Behaviour>
{
    public static ref int Slot(Behaviour item) => ref item.updateSlot;
}

internal struct FixedUpdateSlot : ISlotField<Behaviour>
{
    public static ref int Slot(Behaviour item) => ref item.fixedUpdateSlot;
}

internal struct LateUpdateSlot : ISlotField<Behaviour>
{
    public static ref int Slot(Behaviour item) => ref item.lateUpdateSlot;
}

internal struct GuiSlot : ISlotField<Behaviour>
{
    public static ref int Slot(Behaviour item) => ref item.guiSlot;
}
