namespace Plinkaboo.Engine.Core;

/// <summary>The local wall clock and real elapsed time; hosts inject their own (the headless host steps it).</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the runtime started.</summary>
    double RealTimeSinceStartup { get; }

    /// <summary>The local date and time.</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double RealTimeSinceStartup => watch.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
}

/// <summary>Frame and fixed-step timing of one runtime.</summary>
public sealed class GameTime
{
    internal IClock clock;
    internal bool inFixedStep;
    double gameTime, fixedClock, frameDt, accumulator;

    /// <summary>Length of one fixed step in seconds.</summary>
    public float stepSeconds { get; set; } = 0.02f;

    /// <summary>Fixed steps run at most this many times in one frame; beyond it the backlog is dropped.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A frame longer than this (a stall, a dragged window) counts as this long.</summary>
    public float longestFrameSeconds { get; set; } = 1f / 3f;

    /// <summary>Seconds of this frame (inside a fixed step: the fixed step's length).</summary>
    public float frameSeconds => inFixedStep ? stepSeconds : (float)frameDt;

    /// <summary>Game time in seconds at the start of this frame (inside a fixed step: that step's time).</summary>
    public float seconds => (float)(inFixedStep ? fixedClock : gameTime);
    public double timeAsDouble => inFixedStep ? fixedClock : gameTime;

    /// <summary>Game time of the last fixed step.</summary>
    public float secondsAtStep => (float)fixedClock;

    /// <summary>Frames completed before this one: 0 during the first frame.</summary>
    public int frame { get; internal set; }

    public float realSeconds => (float)clock.RealTimeSinceStartup;
    public double realtimeSinceStartupAsDouble => clock.RealTimeSinceStartup;

    public DateTime now => clock.Now;

    internal GameTime(IClock clock) => this.clock = clock;

    internal void BeginFrame(double dt)
    {
        if (double.IsNaN(dt) || dt < 0) dt = 0;
        frameDt = Math.Min(dt, longestFrameSeconds);
        gameTime += frameDt;
        accumulator += frameDt;
    }

    /// <summary>How many fixed steps this frame runs, consuming them from the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        const double epsilon = 1e-9;
        int steps = (int)Math.Floor((accumulator + epsilon) / stepSeconds);
        if (steps > maxFixedStepsPerFrame)
        {
            accumulator = 0;
            return maxFixedStepsPerFrame;
        }
        accumulator -= steps * (double)stepSeconds;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void BeginFixedStep()
    {
        fixedClock += stepSeconds;
        inFixedStep = true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}
