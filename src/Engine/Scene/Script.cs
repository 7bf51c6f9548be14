using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Scene;

/// <summary>
/// A component that can be switched on and off and that takes part in the frame: start, update,
/// fixed update, late update, routines. The engine calls a hook only while the component is
/// enabled and its object is active in the hierarchy. Only hooks that a type overrides cost a call.
/// </summary>
[BookkeepingBase]
public abstract class Script : Component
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
    public bool isRunning => liveState;

    internal override bool IsEnabledFlag => enabledSelf;

    /// <summary>Called once, when the object is first active in the hierarchy.</summary>
    protected virtual void OnAttached() { }
    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected virtual void OnLive() { }
    /// <summary>Called once, before the first frame in which the component is active and enabled.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDormant() { }
    protected virtual void OnDiscarded() { }
    /// <summary>Immediate-mode overlay drawing (with the Gui folder's <c>Overlay</c>, a level up), after every camera has drawn.</summary>
    protected virtual void DrawOverlay() { }

    internal override void EngineAwake() => OnAttached();
    internal override void EngineOnEnable() => OnLive();
    internal override void EngineOnDisable() => OnDormant();
    internal override void EngineOnDestroy() => OnDiscarded();
    internal void EngineStart() => Start();
    internal void EngineUpdate() => Update();
    internal void EngineFixedUpdate() => FixedUpdate();
    internal void EngineLateUpdate() => LateUpdate();
    internal void EngineDrawOverlay() => DrawOverlay();

    /// <summary>Runs <paramref name="routine"/> on this component until it ends, the component is destroyed or its object deactivated.</summary>
    public Routine? StartRoutine(IEnumerator<object> routine) => StartRoutine((System.Collections.IEnumerator)routine);

    /// <summary>None when the component cannot run a routine now (destroyed, or its object inactive or a template); that is logged.</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator routine)
    {
        var rt = owner.runtime;
        if (rt == null || destroyed || !owner.liveInTree)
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
        bool active = go.liveInTree;
        if (active && !awoken)
        {
            awoken = true;
            Runtime.Guard(this, static b => ((Script)b).EngineAwake());
            if (destroyed) return;
        }
        bool live = active && enabledSelf;
        if (live == liveState) return;
        liveState = live;
        if (live)
        {
            Runtime.Guard(this, static b => ((Script)b).EngineOnEnable());
            if (!started && !startQueued && go.runtime != null)
            {
                startQueued = true;
                go.runtime.QueueStart(this);
            }
        }
        else
        {
            go.runtime?.Routines.StopAll(this, onlyIfInactive: true);
            Runtime.Guard(this, static b => ((Script)b).EngineOnDisable());
        }
    }
}

[Flags]
internal enum UpdateFlags { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Gui = 8 }

/// <summary>A component's places in the runtime's per-frame lists.</summary>
internal struct UpdateSlot : ISlotField<Script>
{
    public static ref int Slot(Script item) => ref item.updateSlot;
}

internal struct FixedUpdateSlot : ISlotField<Script>
{
    public static ref int Slot(Script item) => ref item.fixedUpdateSlot;
}

internal struct LateUpdateSlot : ISlotField<Script>
{
    public static ref int Slot(Script item) => ref item.lateUpdateSlot;
}

internal struct GuiSlot : ISlotField<Script>
{
    public static ref int Slot(Script item) => ref item.guiSlot;
}
