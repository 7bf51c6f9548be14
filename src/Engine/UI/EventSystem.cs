using System.Numerics;

namespace Plinkaboo.Engine;

/// <summary>
/// Turns the mouse (pointer 0) and every touch (pointer = finger id) into UI pointer events:
/// down and up to the object that took the press, a click when the pointer lifts without having
/// dragged, over the object it pressed (or anywhere, if it has not moved: the object may have moved), and begin drag (after a small movement), drag and end drag
/// to the object that takes drags. Each event goes to the nearest object, from the topmost picture
/// under the pointer up through its parents, that takes that kind of event, and to every such
/// component on it. Events for objects destroyed in the meantime are dropped.
/// </summary>
public sealed class EventSystem : Behaviour
{
    sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool down;
        public GameObject? clickTarget;
    }

    [ThreadStatic] static EventSystem? currentSystem;

    /// <summary>The event system of the current scene; none when it has none.</summary>
    public static EventSystem? current => currentSystem != null && currentSystem ? currentSystem : null;

    /// <summary>The raycasters to ask; the start scene's canvas registers its own.</summary>
    [RuntimeState] public readonly List<GraphicRaycaster> raycasters = new();

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public float dragThreshold = 12f;

    readonly PointerState mouse = new();
    readonly PointerState[] touches = new PointerState[InputState.MaxTouches];
    readonly List<RaycastResult> hits = new(16);

    protected override void Awake()
    {
        currentSystem = this;
        mouse.data.isMouse = true;
        for (int i = 0; i < touches.Length; i++) touches[i] = new PointerState { data = { pointerId = i } };
    }

    protected override void OnEnable() => currentSystem = this;

    protected override void Update()
    {
        var input = gameObject.Runtime!.Input; // components update only in a running scene
        var ms = input.mousePosition;
        var mousePos = new Vector2(ms.X, ms.Y);
        if (input.GetMouseButtonDown(0)) Press(mouse, mousePos);
        if (mouse.down) Move(mouse, mousePos);
        if (input.GetMouseButtonUp(0) && mouse.down) Release(mouse, mousePos, canceled: false);

        foreach (var t in input.Touches)
        {
            var st = touches[t.fingerId];
            switch (t.phase)
            {
                case TouchPhase.Began: Press(st, t.position); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: if (st.down) Move(st, t.position); break;
                case TouchPhase.Ended: if (st.down) Release(st, t.position, canceled: false); break;
                case TouchPhase.Canceled: if (st.down) Release(st, t.position, canceled: true); break;
            }
        }
    }

    /// <summary>True when the pointer (0: the mouse or finger 0; otherwise a finger id) is over a UI picture.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        return TryPointerPosition(pointerId, out var pos) && IsPointOverGameObject(pos);
    }

    /// <summary>True when a screen point (pixels, origin bottom left) is over a UI picture.</summary>
    public bool IsPointOverGameObject(Vector2 screen)
    {
        hits.Clear();
        RaycastAll(screen, hits);
        bool any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    bool TryPointerPosition(int pointerId, out Vector2 pos)
    {
        var input = gameObject.Runtime!.Input; // an event system wakes only in a running scene; a template's is never asked
        foreach (var t in input.Touches)
            if (t.fingerId == pointerId)
            {
                pos = t.position;
                return true;
            }
        if (pointerId == 0)
        {
            var m = input.mousePosition;
            pos = new Vector2(m.X, m.Y);
            return true;
        }
        pos = default;
        return false;
    }

    /// <summary>Every UI picture under a screen point, topmost first, over all raycasters.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r != null && r && r.isActiveAndEnabled) r.Raycast(screen, results);
        }
    }

    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => RaycastAll(data.position, results);

    void Press(PointerState st, Vector2 pos)
    {
        var d = st.data;
        st.down = true;
        d.position = d.pressPosition = pos;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.eligibleForClick = true;
        d.used = false;
        d.eventSystem = this;
        var top = TopHit(pos);
        d.pointerCurrentRaycast = top;
        var downTarget = Deliver<IPointerDownHandler>(top, EventTriggerType.PointerDown, d, static (h, e) => h.OnPointerDown(e));
        st.clickTarget = FindTarget<IPointerClickHandler>(top, EventTriggerType.PointerClick);
        d.pointerPress = downTarget ?? st.clickTarget;
        d.pointerDrag = FindTarget<IDragHandler>(top, EventTriggerType.Drag) ?? FindTarget<IBeginDragHandler>(top, EventTriggerType.BeginDrag);
    }

    void Move(PointerState st, Vector2 pos)
    {
        var d = st.data;
        d.delta = pos - d.position;
        d.position = pos;
        if (d.pointerDrag == null) return;
        if (!d.pointerDrag)
        {
            d.pointerDrag = null; // destroyed while held
            return;
        }
        if (!d.dragging)
        {
            if (Vector2.Distance(pos, d.pressPosition) < dragThreshold) return;
            d.dragging = true;
            d.eligibleForClick = false;
            DeliverTo<IBeginDragHandler>(d.pointerDrag, EventTriggerType.BeginDrag, d, static (h, e) => h.OnBeginDrag(e));
        }
        if (d.delta != Vector2.Zero || d.dragging)
            DeliverTo<IDragHandler>(d.pointerDrag, EventTriggerType.Drag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerState st, Vector2 pos, bool canceled)
    {
        var d = st.data;
        d.delta = pos - d.position;
        d.position = pos;
        st.down = false;
        if (d.pointerPress) DeliverTo<IPointerUpHandler>(d.pointerPress, EventTriggerType.PointerUp, d, static (h, e) => h.OnPointerUp(e));
        if (!canceled && d.eligibleForClick && st.clickTarget)
        {
            // A tap is a click even when the button slid away under a still finger (a gliding row).
            bool stillFinger = Vector2.Distance(pos, d.pressPosition) < dragThreshold;
            var under = stillFinger ? st.clickTarget : FindTarget<IPointerClickHandler>(TopHit(pos), EventTriggerType.PointerClick);
            if (under == st.clickTarget) DeliverTo<IPointerClickHandler>(st.clickTarget, EventTriggerType.PointerClick, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.dragging && d.pointerDrag)
            DeliverTo<IEndDragHandler>(d.pointerDrag, EventTriggerType.EndDrag, d, static (h, e) => h.OnEndDrag(e));
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        st.clickTarget = null;
    }

    GameObject? TopHit(Vector2 pos)
    {
        hits.Clear();
        RaycastAll(pos, hits);
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        hits.Clear();
        return top;
    }

    /// <summary>The nearest object from <paramref name="start"/> up through its parents with a live component taking <paramref name="kind"/>.</summary>
    static GameObject? FindTarget<T>(GameObject? start, EventTriggerType kind) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (HasTaker<T>(t.gameObject, kind)) return t.gameObject;
        return null;
    }

    static bool HasTaker<T>(GameObject go, EventTriggerType kind) where T : class, IEventSystemHandler
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && IsLive(comps[i]) && h.Takes(kind)) return true;
        return false;
    }

    static bool IsLive(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    static GameObject? Deliver<T>(GameObject? start, EventTriggerType kind, PointerEventData d, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindTarget<T>(start, kind);
        if (target != null) DeliverTo(target, kind, d, call);
        return target;
    }

    static void DeliverTo<T>(GameObject? target, EventTriggerType kind, PointerEventData d, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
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
