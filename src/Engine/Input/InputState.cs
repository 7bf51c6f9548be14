using System.Numerics;

namespace Plinkaboo.Engine.Input;

/// <summary>
/// The input model: a touch list and mouse button 0 with the mouse position, rebuilt at the start
/// of every frame from the events a host queued since the last one.
///
/// Hosts report raw contacts with ids of their own (any 64-bit value, such as SDL's finger ids);
/// the touch list gives each contact the lowest small id free when it landed, as a phone does.
/// A contact that lands and lifts within one frame is reported as began in that frame and ended in
/// the next, so a quick tap is never lost. Positions are screen pixels, origin bottom left.
/// Keys are counted, not named: the game only needs to know that some key is pressed.
///
/// With <see cref="mouseIsFinger"/> on (a desktop with a mouse and perhaps a touch screen),
/// <see cref="TouchesAndMouse"/> also holds the mouse button as one more finger. Its id is chosen
/// here, with the fingers', and reserved while it is down and in the frame it ends, so a finger
/// landing meanwhile never gets the same id.
/// </summary>
public sealed class InputState
{
    /// <summary>Contacts beyond this many at once are ignored until one lifts.</summary>
    public const int MaxTouches = 20;

    enum Kind : byte { Down, Move, Up, Cancel, MouseDown, MouseUp, MouseMove, FocusLost, KeyDown, KeyUp }

    struct Pending
    {
        public Kind kind;
        public long rawId;
        public Vector2 pos;
    }

    sealed class Slot
    {
        public bool used;
        public long rawId;
        public Vector2 pos, prevPos;
        public TouchStage phase;
        public TouchStage? endNextFrame;
        public bool gone; // reported ended or canceled: freed at the next frame
    }

    readonly object queueLock = new();
    Pending[] queue = new Pending[64];
    int queueCount;
    Pending[] work = new Pending[64];

    readonly Slot[] slots = new Slot[MaxTouches];
    readonly TouchPoint[] touches = new TouchPoint[MaxTouches];
    int count;

    readonly TouchPoint[] withMouse = new TouchPoint[MaxTouches + 2];
    int withMouseCount;
    int mouseFinger = -1;      // the mouse's finger id while its press lasts
    int mouseFingerEnded = -1; // the id it had, through the frame it is reported ended
    bool mouseEndNext;         // a click inside one frame: ended in the next
    Vector2 mouseLast;

    bool mouseHeld, mouseDown, mouseUp;
    readonly HashSet<long> keysHeld = new();
    bool keyDown;
    // The press held when the frame began, until its release is applied: events are applied in the
    // order they came, so a release and a new press in one frame are told apart from a click.
    bool pressFromBefore, pressFromBeforeEnded;
    Vector2 mousePos;
    float screenHeight;

    /// <summary>FrameClock of the last event of any kind, in real seconds (for the screen-sleep timer).</summary>
    public double LastInputTime { get; private set; }

    internal InputState()
    {
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot();
    }

    // ---- what the game reads -----------------------------------------------------------------

    public int fingerCount => count;

    public TouchPoint Finger(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    public ReadOnlySpan<TouchPoint> Touches => touches.AsSpan(0, count);

    /// <summary>Build the mouse into <see cref="TouchesAndMouse"/> as one more finger (from the next frame).</summary>
    public bool mouseIsFinger { get; set; }

    /// <summary>
    /// This frame's fingers and, with <see cref="mouseIsFinger"/>, the mouse button as one more
    /// finger: the lowest id free when the button went down, reported began, moved or stationary,
    /// ended. A press that ended before a new one began in the same frame is reported ended first,
    /// so a reader lets go of what it held before anything new is bound. Without the switch, the
    /// same as <see cref="Touches"/>.
    /// </summary>
    public ReadOnlySpan<TouchPoint> TouchesAndMouse => mouseIsFinger ? withMouse.AsSpan(0, withMouseCount) : Touches;

    public bool MousePressed(int button) => button == 0 && mouseDown;
    public bool MouseHeld(int button) => button == 0 && mouseHeld;
    public bool MouseReleased(int button) => button == 0 && mouseUp;

    /// <summary>Some key is held down.</summary>
    public bool anyKeyHeld => keysHeld.Count > 0 || keyDown;

    /// <summary>Some key went down in this frame (a key pressed and released within the frame counts).</summary>
    public bool anyKeyPressed => keyDown;

    /// <summary>
    /// True when the press that was held as this frame began was released in this frame, whatever
    /// came after it: a release followed by a new press shows as down and held, and this tells
    /// that the first press ended before the second began.
    /// </summary>
    public bool MouseReleasedEarlier(int button) => button == 0 && pressFromBeforeEnded;

    /// <summary>Mouse position in screen pixels, origin bottom left (z is 0).</summary>
    public Vector3 mousePoint => new(mousePos.X, mousePos.Y, 0);

    // ---- what hosts call (any thread; positions already in bottom-left pixels) -----------------
    // Internal to the engine and its hosts: the game reads input, it never makes any.

    internal void QueueFingerDown(long rawId, Vector2 position) => Enqueue(Kind.Down, rawId, position);
    internal void QueueFingerMove(long rawId, Vector2 position) => Enqueue(Kind.Move, rawId, position);
    internal void QueueFingerUp(long rawId, Vector2 position) => Enqueue(Kind.Up, rawId, position);
    internal void QueueFingerCancel(long rawId) => Enqueue(Kind.Cancel, rawId, default);
    internal void QueueMouseButton(bool down, Vector2 position) => Enqueue(down ? Kind.MouseDown : Kind.MouseUp, 0, position);
    internal void QueueMouseMove(Vector2 position) => Enqueue(Kind.MouseMove, 0, position);

    /// <summary>A key by a code of the host's own; repeats of a held key are not reported.</summary>
    internal void QueueKey(long code, bool down) => Enqueue(down ? Kind.KeyDown : Kind.KeyUp, code, default);

    /// <summary>The window lost focus: every contact is canceled, the mouse button and every key released.</summary>
    internal void QueueFocusLost() => Enqueue(Kind.FocusLost, 0, default);

    /// <summary>Converts a host's top-left pixel position to the engine's bottom-left one.</summary>
    internal Vector2 FromTopLeft(float x, float y) => new(x, screenHeight - y);

    internal void SetScreenHeight(int height) => screenHeight = height;


    void Enqueue(Kind kind, long rawId, Vector2 pos)
    {
        lock (queueLock)
        {
            if (queueCount == queue.Length) Array.Resize(ref queue, queue.Length * 2);
            queue[queueCount++] = new Pending { kind = kind, rawId = rawId, pos = pos };
        }
    }

    // ---- the frame step ---------------------------------------------------------------------

    internal void BeginFrame(double realTime)
    {
        int n;
        lock (queueLock)
        {
            n = queueCount;
            if (work.Length < n) work = new Pending[queue.Length];
            Array.Copy(queue, work, n);
            queueCount = 0;
        }
        if (n > 0) LastInputTime = realTime;

        mouseDown = mouseUp = keyDown = false;
        pressFromBefore = mouseHeld;
        pressFromBeforeEnded = false;
        foreach (var s in slots)
        {
            if (!s.used) continue;
            if (s.gone)
            {
                s.used = false;
                s.gone = false;
                continue;
            }
            s.prevPos = s.pos;
            if (s.endNextFrame is { } end)
            {
                s.phase = end;
                s.endNextFrame = null;
                s.gone = true;
            }
            else
            {
                s.phase = TouchStage.Hold;
            }
        }

        mouseFingerEnded = -1;
        for (int i = 0; i < n; i++) Apply(ref work[i]);

        count = 0;
        for (int id = 0; id < slots.Length; id++)
        {
            var s = slots[id];
            if (!s.used) continue;
            touches[count++] = new TouchPoint { fingerId = id, position = s.pos, moved = s.pos - s.prevPos, phase = s.phase };
        }
        if (mouseIsFinger) AddMouseFinger();
        else mouseFinger = -1;
    }

    void AddMouseFinger()
    {
        Array.Copy(touches, withMouse, count);
        withMouseCount = count;
        if (mouseFinger >= 0 && (mouseEndNext || pressFromBeforeEnded))
        {
            withMouse[withMouseCount++] = new TouchPoint { fingerId = mouseFinger, position = mouseLast, phase = TouchStage.Up };
            EndMouseFinger();
        }
        if (mouseDown)
        {
            mouseFinger = LowestFreeFingerId();
            withMouse[withMouseCount++] = new TouchPoint { fingerId = mouseFinger, position = mousePos, phase = TouchStage.Down };
            mouseEndNext = !mouseHeld;
            mouseLast = mousePos;
        }
        else if (mouseFinger >= 0 && mouseHeld)
        {
            var phase = mousePos == mouseLast ? TouchStage.Hold : TouchStage.Move;
            withMouse[withMouseCount++] = new TouchPoint { fingerId = mouseFinger, position = mousePos, moved = mousePos - mouseLast, phase = phase };
            mouseLast = mousePos;
        }
        else if (mouseFinger >= 0)
        {
            withMouse[withMouseCount++] = new TouchPoint { fingerId = mouseFinger, position = mousePos, phase = TouchStage.Up };
            EndMouseFinger();
        }
    }

    void EndMouseFinger()
    {
        mouseFingerEnded = mouseFinger;
        mouseFinger = -1;
        mouseEndNext = false;
    }

    int LowestFreeFingerId()
    {
        for (int id = 0; ; id++)
        {
            bool used = id == mouseFingerEnded;
            for (int i = 0; i < withMouseCount && !used; i++) used = withMouse[i].fingerId == id;
            if (!used) return id;
        }
    }

    bool ReservedForMouse(int id) => id == mouseFinger || id == mouseFingerEnded;

    void Apply(ref Pending e)
    {
        switch (e.kind)
        {
            case Kind.Down: FingerDown(e.rawId, e.pos); break;
            case Kind.Move:
            {
                var s = Find(e.rawId);
                if (s == null) break;
                s.pos = e.pos;
                if (s.phase == TouchStage.Hold) s.phase = TouchStage.Move;
                break;
            }
            case Kind.Up: Lift(Find(e.rawId), e.pos, TouchStage.Up, true); break;
            case Kind.Cancel: Lift(Find(e.rawId), default, TouchStage.Cancelled, false); break;
            case Kind.MouseDown:
                mousePos = e.pos;
                if (!mouseHeld) mouseDown = true;
                mouseHeld = true;
                break;
            case Kind.MouseUp:
                mousePos = e.pos;
                if (mouseHeld) mouseUp = true;
                mouseHeld = false;
                EndPressFromBefore();
                break;
            case Kind.MouseMove: mousePos = e.pos; break;
            case Kind.FocusLost:
                foreach (var s in slots)
                    if (s.used && !s.gone) Lift(s, default, TouchStage.Cancelled, false);
                if (mouseHeld) mouseUp = true;
                mouseHeld = false;
                EndPressFromBefore();
                keysHeld.Clear();
                break;
            case Kind.KeyDown:
                if (keysHeld.Add(e.rawId)) keyDown = true;
                break;
            case Kind.KeyUp: keysHeld.Remove(e.rawId); break;
        }
    }

    void EndPressFromBefore()
    {
        if (!pressFromBefore) return;
        pressFromBefore = false;
        pressFromBeforeEnded = true;
    }

    void FingerDown(long rawId, Vector2 pos)
    {
        var existing = Find(rawId);
        if (existing != null)
        {
            // A repeated down for a finger that is already down: treat it as a move.
            existing.pos = pos;
            if (existing.phase == TouchStage.Hold) existing.phase = TouchStage.Move;
            return;
        }
        for (int id = 0; id < slots.Length; id++)
        {
            var s = slots[id];
            if (s.used || ReservedForMouse(id)) continue;
            s.used = true;
            s.gone = false;
            s.endNextFrame = null;
            s.rawId = rawId;
            s.pos = s.prevPos = pos;
            s.phase = TouchStage.Down;
            return;
        }
        // Every slot taken: the extra contact is ignored for its whole life.
    }

    static void Lift(Slot? s, Vector2 pos, TouchStage phase, bool hasPos)
    {
        if (s == null) return;
        if (hasPos) s.pos = pos;
        if (s.phase == TouchStage.Down) s.endNextFrame = phase; // keep a same-frame tap
        else
        {
            s.phase = phase;
            s.gone = true;
        }
    }

    Slot? Find(long rawId)
    {
        foreach (var s in slots)
            if (s.used && !s.gone && s.endNextFrame == null && s.rawId == rawId) return s;
        return null;
    }
}
