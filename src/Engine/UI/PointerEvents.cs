using System.Numerics;

namespace Plinkaboo.Engine;

/// <summary>The kinds of pointer event a UI object can take.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>What a pointer event handler is told.</summary>
public class BaseEventData
{
    /// <summary>The event system that sent the event; none for data no event system has sent.</summary>
    public EventSystem? eventSystem;
    public bool used;
    public void Use() => used = true;
}

public sealed class PointerEventData : BaseEventData
{
    /// <summary>0 for the mouse, the finger id for a touch.</summary>
    public int pointerId;
    public bool isMouse;
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object that took the press (its down or click); none when nothing did.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that takes this pointer's drag; none when nothing does.</summary>
    public GameObject? pointerDrag;
    /// <summary>The topmost UI object under the pointer when it went down; none over no UI.</summary>
    public GameObject? pointerCurrentRaycast;
    public bool dragging;
    public bool eligibleForClick;
}

/// <summary>A component that takes pointer events; <see cref="Takes"/> tells which kinds.</summary>
public interface IEventSystemHandler
{
    bool Takes(EventTriggerType kind) => true;
}

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Calls back for the pointer events it has entries for, and only those: an object with a click
/// entry takes clicks but lets drags pass to a scroll view below it.
/// </summary>
public class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public Action<BaseEventData>? callback;
    }

    /// <summary>The entries, run in order; several of one kind all run.</summary>
    [RuntimeState] public List<Entry>? triggers; // none: takes no event

    public bool Takes(EventTriggerType kind)
    {
        if (triggers == null) return false;
        foreach (var e in triggers)
            if (e.eventID == kind) return true;
        return false;
    }

    void Run(EventTriggerType kind, BaseEventData data)
    {
        if (triggers == null) return;
        // Callbacks may add or clear entries: walk a fixed count.
        int n = triggers.Count;
        for (int i = 0; i < n && i < triggers.Count; i++)
            if (triggers[i].eventID == kind) triggers[i].callback?.Invoke(data);
    }

    public void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
}
