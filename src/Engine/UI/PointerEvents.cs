using System.Numerics;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

/// <summary>The kinds of pointer event a UI object can take.</summary>
public enum PointerTriggerKind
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
public class UiEvent
{
    /// <summary>The event system that sent the event; none for data no event system has sent.</summary>
    public PointerRouter? eventSystem;
    public bool used;
    public void Use() => used = true;
}

public sealed class PointerEvent : UiEvent
{
    /// <summary>0 for the mouse, the finger id for a touch.</summary>
    public int fingerId;
    public bool isMouse;
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object that took the press (its down or click); none when nothing did.</summary>
    public Node? pressedNode;
    /// <summary>The object that takes this pointer's drag; none when nothing does.</summary>
    public Node? draggedNode;
    /// <summary>The topmost UI object under the pointer when it went down; none over no UI.</summary>
    public Node? nodeUnder;
    public bool dragging;
    public bool canClick;
}

/// <summary>A component that takes pointer events; <see cref="Takes"/> tells which kinds.</summary>
public interface IPointerReceiver
{
    bool Takes(PointerTriggerKind kind) => true;
}

public interface IPressReceiver : IPointerReceiver { void OnPress(PointerEvent e); }
public interface IReleaseReceiver : IPointerReceiver { void OnRelease(PointerEvent e); }
public interface ITapReceiver : IPointerReceiver { void OnTap(PointerEvent e); }
public interface IDragStartReceiver : IPointerReceiver { void OnBeginDrag(PointerEvent e); }
public interface IDragReceiver : IPointerReceiver { void OnDrag(PointerEvent e); }
public interface IDragEndReceiver : IPointerReceiver { void OnEndDrag(PointerEvent e); }

/// <summary>
/// Calls back for the pointer events it has entries for, and only those: an object with a click
/// entry takes clicks but lets drags pass to a scroll view below it.
/// </summary>
public class PointerTrigger : Script, IPressReceiver, IReleaseReceiver, ITapReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public sealed class Entry
    {
        public PointerTriggerKind kind;
        public Action<UiEvent>? callback;
    }

    /// <summary>The entries, run in order; several of one kind all run.</summary>
    [RuntimeState] public List<Entry>? triggers; // none: takes no event

    public bool Takes(PointerTriggerKind kind)
    {
        if (triggers == null) return false;
        foreach (var e in triggers)
            if (e.kind == kind) return true;
        return false;
    }

    void Run(PointerTriggerKind kind, UiEvent data)
    {
        if (triggers == null) return;
        // Callbacks may add or clear entries: walk a fixed count.
        int n = triggers.Count;
        for (int i = 0; i < n && i < triggers.Count; i++)
            if (triggers[i].kind == kind) triggers[i].callback?.Invoke(data);
    }

    public void OnPress(PointerEvent e) => Run(PointerTriggerKind.PointerDown, e);
    public void OnRelease(PointerEvent e) => Run(PointerTriggerKind.PointerUp, e);
    public void OnTap(PointerEvent e) => Run(PointerTriggerKind.PointerClick, e);
    public void OnBeginDrag(PointerEvent e) => Run(PointerTriggerKind.BeginDrag, e);
    public void OnDrag(PointerEvent e) => Run(PointerTriggerKind.Drag, e);
    public void OnEndDrag(PointerEvent e) => Run(PointerTriggerKind.EndDrag, e);
}
