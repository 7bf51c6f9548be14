using System.Numerics;

namespace Plinkaboo.Engine.Input;

/// <summary>
/// A deliberate hold: one contact (a finger, or mouse button 0) that lands on a small spot while
/// nothing else is touched, clicked or pressed, and stays there, alone, for <see cref="Seconds"/>.
/// Anything else cancels it: a second finger, a click, any key, the contact leaving the spot or
/// lifting. After a cancel, or when the first contact did not land on the spot, it cannot begin
/// again until every finger, the button and every key have been let go. So a palm (several
/// contacts), a finger sliding onto the spot, a mashed keyboard or a modifier chord never
/// completes it, and neither does a child already playing elsewhere on the screen.
/// </summary>
public sealed class HoldGesture
{
    enum State { Idle, Holding, Blocked, Completed }

    const int Mouse = -1;

    State state;
    int contact;
    double startedAt, now;

    /// <summary>The spot's centre in screen pixels (origin bottom left) and its radius.</summary>
    public Vector2 Centre { get; set; }
    public float Radius { get; set; } = 40;

    /// <summary>How long the contact must stay, in seconds of real time.</summary>
    public double Seconds { get; set; } = 3;

    public bool IsHolding => state == State.Holding;
    public bool IsCompleted => state == State.Completed;

    /// <summary>Seconds the current hold has lasted; 0 when nothing is held.</summary>
    public double HeldSeconds => state == State.Holding ? now - startedAt : 0;

    /// <summary>0 to 1 while held; 1 once completed.</summary>
    public float Progress => state switch
    {
        State.Holding => (float)Math.Clamp(HeldSeconds / Seconds, 0, 1),
        State.Completed => 1,
        _ => 0,
    };

    /// <summary>Starts again from nothing (a completed hold stays completed until then).</summary>
    public void Reset() => state = State.Idle;

    /// <summary>Reads this frame's input; <paramref name="realTime"/> in seconds.</summary>
    public void Update(InputState input, double realTime)
    {
        now = realTime;
        if (state == State.Completed) return;

        int live = 0;
        bool began = false, contactAlive = false;
        Vector2 contactPos = default, firstPos = default;
        int firstFinger = -1;
        foreach (var t in input.Touches)
        {
            if (t.phase is TouchStage.Up or TouchStage.Cancelled) continue;
            live++;
            if (live == 1)
            {
                firstFinger = t.fingerId;
                firstPos = t.position;
                began = t.phase == TouchStage.Down;
            }
            if (t.fingerId == contact)
            {
                contactAlive = true;
                contactPos = t.position;
            }
        }
        bool mouseHeld = input.MouseHeld(0) || input.MousePressed(0);
        var mousePos = new Vector2(input.mousePoint.X, input.mousePoint.Y);
        bool anything = live > 0 || mouseHeld || input.anyKeyHeld;

        switch (state)
        {
            case State.Holding:
                bool alone = !input.anyKeyHeld && (contact == Mouse ? live == 0 && input.MouseHeld(0) : live == 1 && !mouseHeld && contactAlive);
                var pos = contact == Mouse ? mousePos : contactPos;
                if (!alone || !OnSpot(pos)) state = anything ? State.Blocked : State.Idle;
                else if (now - startedAt >= Seconds) state = State.Completed;
                break;
            case State.Blocked:
                if (!anything) state = State.Idle;
                break;
            case State.Idle:
                if (input.anyKeyHeld || live + (mouseHeld ? 1 : 0) > 1) state = State.Blocked;
                else if (live == 1) Begin(began && OnSpot(firstPos), firstFinger);
                else if (mouseHeld) Begin(input.MousePressed(0) && OnSpot(mousePos), Mouse);
                break;
        }
    }

    void Begin(bool landedOnSpot, int who)
    {
        if (!landedOnSpot)
        {
            state = State.Blocked;
            return;
        }
        state = State.Holding;
        contact = who;
        startedAt = now;
    }

    bool OnSpot(Vector2 p) => Vector2.DistanceSquared(p, Centre) <= Radius * Radius;
}
