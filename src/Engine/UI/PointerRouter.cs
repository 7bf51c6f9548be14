using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Input;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

/// <summary>
/// Turns the mouse (pointer 0) and every touch (pointer = finger id) into UI pointer events:
/// down and up to the object that took the press, a click when the pointer lifts without having
/// dragged, over the object it pressed (or anywhere, if it has not moved: the object may have moved), and begin drag (after a small movement), drag and end drag
/// to the object that takes drags. Each event goes to the nearest object, from the topmost picture
/// under the pointer up through its parents, that takes that kind of event, and to every such
/// component on it. Events for objects destroyed in the meantime are dropped.
/// </summary>
public sealed class PointerRouter : Script
{
    sealed class PointerState
    {
        public readonly PointerEvent data = new();
        public bool down;
        public Node? clickTarget;
    }

    [ThreadStatic] static PointerRouter? currentSystem;

    /// <summary>The event system of the current scene; none when it has none.</summary>
    public static PointerRouter? Active => currentSystem != null && currentSystem ? currentSystem : null;

    /// <summary>The hit testers to ask; the start scene's canvas registers its own.</summary>
    [RuntimeState] public readonly List<UiHitTester> hitTesters = new();

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public float dragThreshold = 12f;

    readonly PointerState mouse = new();
    readonly PointerState[] touches = new PointerState[InputState.MaxTouches];
    readonly List<UiHit> hits = new(16);

    protected override void OnAttached()
    {
        currentSystem = this;
        mouse.data.isMouse = true;
        for (int i = 0; i < touches.Length; i++) touches[i] = new PointerState { data = { fingerId = i } };
    }

    protected override void OnLive() => currentSystem = this;

    protected override void Update()
    {
        var input = node.Runtime!.Input; // components update only in a running scene
        var ms = input.mousePoint;
        var mousePos = new Vector2(ms.X, ms.Y);
        if (input.MousePressed(0)) Press(mouse, mousePos);
        if (mouse.down) Move(mouse, mousePos);
        if (input.MouseReleased(0) && mouse.down) Release(mouse, mousePos, canceled: false);

        foreach (var t in input.Touches)
        {
            var st = touches[t.fingerId];
            switch (t.phase)
            {
                case TouchStage.Down: Press(st, t.position); break;
                case TouchStage.Move:
                case TouchStage.Hold: if (st.down) Move(st, t.position); break;
                case TouchStage.Up: if (st.down) Release(st, t.position, canceled: false); break;
                case TouchStage.Cancelled: if (st.down) Release(st, t.position, canceled: true); break;
            }
        }
    }

    /// <summary>True when the pointer (0: the mouse or finger 0; otherwise a finger id) is over a UI picture.</summary>
    public bool IsPointerOverUi(int pointerId = 0)
    {
        return TryPointerPosition(pointerId, out var pos) && IsPointOverUi(pos);
    }

    /// <summary>True when a screen point (pixels, origin bottom left) is over a UI picture.</summary>
    public bool IsPointOverUi(Vector2 screen)
    {
        hits.Clear();
        HitTestAll(screen, hits);
        bool any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    bool TryPointerPosition(int pointerId, out Vector2 pos)
    {
        var input = node.Runtime!.Input; // an event system wakes only in a running scene; a template's is never asked
        foreach (var t in input.Touches)
            if (t.fingerId == pointerId)
            {
                pos = t.position;
                return true;
            }
        if (pointerId == 0)
        {
            var m = input.mousePoint;
            pos = new Vector2(m.X, m.Y);
            return true;
        }
        pos = default;
        return false;
    }

    /// <summary>Every UI picture under a screen point, topmost first, over all hit testers.</summary>
    public void HitTestAll(Vector2 screen, List<UiHit> results)
    {
        for (int i = 0; i < hitTesters.Count; i++)
        {
            var r = hitTesters[i];
            if (r != null && r && r.isRunning) r.HitTest(screen, results);
        }
    }

    public void HitTestAll(PointerEvent data, List<UiHit> results) => HitTestAll(data.position, results);

    void Press(PointerState st, Vector2 pos)
    {
        var d = st.data;
        st.down = true;
        d.position = d.pressPosition = pos;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.canClick = true;
        d.used = false;
        d.eventSystem = this;
        var top = TopHit(pos);
        d.nodeUnder = top;
        var downTarget = Deliver<IPressReceiver>(top, PointerTriggerKind.PointerDown, d, static (h, e) => h.OnPress(e));
        st.clickTarget = FindTarget<ITapReceiver>(top, PointerTriggerKind.PointerClick);
        d.pressedNode = downTarget ?? st.clickTarget;
        d.draggedNode = FindTarget<IDragReceiver>(top, PointerTriggerKind.Drag) ?? FindTarget<IDragStartReceiver>(top, PointerTriggerKind.BeginDrag);
    }

    void Move(PointerState st, Vector2 pos)
    {
        var d = st.data;
        d.delta = pos - d.position;
        d.position = pos;
        if (d.draggedNode == null) return;
        if (!d.draggedNode)
        {
            d.draggedNode = null; // destroyed while held
            return;
        }
        if (!d.dragging)
        {
            if (Vector2.Distance(pos, d.pressPosition) < dragThreshold) return;
            d.dragging = true;
            d.canClick = false;
            DeliverTo<IDragStartReceiver>(d.draggedNode, PointerTriggerKind.BeginDrag, d, static (h, e) => h.OnBeginDrag(e));
        }
        if (d.delta != Vector2.Zero || d.dragging)
            DeliverTo<IDragReceiver>(d.draggedNode, PointerTriggerKind.Drag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerState st, Vector2 pos, bool canceled)
    {
        var d = st.data;
        d.delta = pos - d.position;
        d.position = pos;
        st.down = false;
        if (d.pressedNode) DeliverTo<IReleaseReceiver>(d.pressedNode, PointerTriggerKind.PointerUp, d, static (h, e) => h.OnRelease(e));
        if (!canceled && d.canClick && st.clickTarget)
        {
            // A tap is a click even when the button slid away under a still finger (a gliding row).
            bool stillFinger = Vector2.Distance(pos, d.pressPosition) < dragThreshold;
            var under = stillFinger ? st.clickTarget : FindTarget<ITapReceiver>(TopHit(pos), PointerTriggerKind.PointerClick);
            if (under == st.clickTarget) DeliverTo<ITapReceiver>(st.clickTarget, PointerTriggerKind.PointerClick, d, static (h, e) => h.OnTap(e));
        }
        if (d.dragging && d.draggedNode)
            DeliverTo<IDragEndReceiver>(d.draggedNode, PointerTriggerKind.EndDrag, d, static (h, e) => h.OnEndDrag(e));
        d.dragging = false;
        d.pressedNode = null;
        d.draggedNode = null;
        st.clickTarget = null;
    }

    Node? TopHit(Vector2 pos)
    {
        hits.Clear();
        HitTestAll(pos, hits);
        var top = hits.Count > 0 ? hits[0].node : null;
        hits.Clear();
        return top;
    }

    /// <summary>The nearest object from <paramref name="start"/> up through its parents with a live component taking <paramref name="kind"/>.</summary>
    static Node? FindTarget<T>(Node? start, PointerTriggerKind kind) where T : class, IPointerReceiver
    {
        for (var t = start?.placement; t != null; t = t.parent)
            if (HasTaker<T>(t.node, kind)) return t.node;
        return null;
    }

    static bool HasTaker<T>(Node go, PointerTriggerKind kind) where T : class, IPointerReceiver
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && IsLive(comps[i]) && h.Takes(kind)) return true;
        return false;
    }

    static bool IsLive(Component c) => !c.destroyed && (c is not Script b || b.isRunning);

    static Node? Deliver<T>(Node? start, PointerTriggerKind kind, PointerEvent d, Action<T, PointerEvent> call) where T : class, IPointerReceiver
    {
        var target = FindTarget<T>(start, kind);
        if (target != null) DeliverTo(target, kind, d, call);
        return target;
    }

    static void DeliverTo<T>(Node? target, PointerTriggerKind kind, PointerEvent d, Action<T, PointerEvent> call) where T : class, IPointerReceiver
    {
        if (!target) return;
        var comps = target.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i]) || !h.Takes(kind)) continue;
            try { call(h, d); }
            catch (Exception e) { EngineLog.Error($"{comps[i].GetType().Name} failed on {kind}: {e}", target); }
        }
    }
}
