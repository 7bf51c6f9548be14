using System.Collections;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Core;

/// <summary>Yield from a routine to resume it after the next fixed step.</summary>
public sealed class AfterStep
{
    public static readonly AfterStep Instance = new();
}

/// <summary>Yield from a routine to resume it at the end of this frame, after rendering.</summary>
public sealed class AfterFrame
{
    public static readonly AfterFrame Instance = new();
}

/// <summary>Yield from a routine to resume it once this many seconds of game time have passed.</summary>
public sealed class Delay
{
    public readonly float seconds;
    public Delay(float seconds) => this.seconds = seconds;
}

/// <summary>Yield from a routine to resume it once this many seconds of real time have passed.</summary>
public sealed class RealDelay
{
    public readonly float seconds;
    public RealDelay(float seconds) => this.seconds = seconds;
}

/// <summary>Something a routine can wait for, such as an asynchronous file read; checked once a frame.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>A running routine. Yielding it from another routine waits until it ends.</summary>
public sealed class Routine
{
    internal enum Wait { None, NextFrame, FixedStep, EndOfFrame, GameTime, RealTime, Condition, Other }

    internal readonly Script host;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Wait wait;
    internal double until;
    internal IWaitCondition? condition;
    internal Routine? other;
    internal int lastStepFrame = -1;
    internal RoutineScheduler? scheduler;

    internal Routine(Script host, IEnumerator body)
    {
        this.host = host;
        stack.Push(body);
    }

    public bool IsDone { get; internal set; }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        scheduler?.MarkDone();
    }
}

/// <summary>
/// Resumes routines at the points of the frame where they asked to be resumed. Routines run in
/// the order they were started; an exception ends its routine with an error line and nothing else.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Runtime runtime;
    readonly List<Routine> routines = new();
    bool anyDone;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => routines.Count;

    internal void MarkDone() => anyDone = true;

    internal Routine Start(Script host, IEnumerator body)
    {
        var r = new Routine(host, body) { scheduler = this };
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Script host, bool onlyIfInactive = false)
    {
        if (onlyIfInactive && host.node != null && host.node.liveInTree && !host.destroyed) return;
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].host == host && !routines[i].IsDone)
            {
                routines[i].Stop();
                anyDone = true;
            }
    }

    internal void Resume(Routine.Wait phase)
    {
        int frame = runtime.Time.frame;
        int count = routines.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (!IsReady(r, phase, frame)) continue;
            Advance(r);
        }
        if (anyDone) Compact();
    }

    bool IsReady(Routine r, Routine.Wait phase, int frame)
    {
        switch (r.wait)
        {
            case Routine.Wait.FixedStep: return phase == Routine.Wait.FixedStep;
            case Routine.Wait.EndOfFrame: return phase == Routine.Wait.EndOfFrame;
            case Routine.Wait.NextFrame: return phase == Routine.Wait.NextFrame && r.lastStepFrame < frame;
            case Routine.Wait.GameTime: return phase == Routine.Wait.NextFrame && runtime.Time.timeAsDouble >= r.until;
            case Routine.Wait.RealTime: return phase == Routine.Wait.NextFrame && runtime.Time.realtimeSinceStartupAsDouble >= r.until;
            case Routine.Wait.Condition:
                if (phase != Routine.Wait.NextFrame) return false;
                try { return !r.condition!.KeepWaiting; } // Advance sets the condition with this wait
                catch (Exception e)
                {
                    EngineLog.Error($"routine wait failed: {e}", r.host?.node);
                    r.Stop();
                    anyDone = true;
                    return false;
                }
            case Routine.Wait.Other: return phase == Routine.Wait.NextFrame && (r.other == null || r.other.IsDone);
            default: return true;
        }
    }

    void Advance(Routine r)
    {
        // Stepped between frames (started from outside the loop): the next frame counts as next.
        r.lastStepFrame = runtime.InFrame ? runtime.Time.frame : runtime.Time.frame - 1;
        while (!r.IsDone)
        {
            if (!EngineObject.IsAlive(r.host) || !r.host.node.liveInTree)
            {
                r.Stop();
                break;
            }
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"routine of {r.host.GetType().Name} failed: {e}", r.host.node);
                r.Stop();
                break;
            }
            if (r.IsDone) break; // stopped from inside its own step
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.IsDone = true;
                    break;
                }
                continue; // the parent goes on at once
            }
            switch (top.Current)
            {
                case null: r.wait = Routine.Wait.NextFrame; return;
                case AfterStep: r.wait = Routine.Wait.FixedStep; return;
                case AfterFrame: r.wait = Routine.Wait.EndOfFrame; return;
                case Delay s:
                    r.wait = Routine.Wait.GameTime;
                    r.until = runtime.Time.timeAsDouble + s.seconds;
                    return;
                case RealDelay s:
                    r.wait = Routine.Wait.RealTime;
                    r.until = runtime.Time.realtimeSinceStartupAsDouble + s.seconds;
                    return;
                case IWaitCondition c:
                    r.wait = Routine.Wait.Condition;
                    r.condition = c;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.wait = Routine.Wait.Other;
                    r.other = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    r.wait = Routine.Wait.NextFrame;
                    return;
            }
        }
        anyDone = true;
    }

    void Compact()
    {
        anyDone = false;
        routines.RemoveAll(static r => r.IsDone);
    }
}
