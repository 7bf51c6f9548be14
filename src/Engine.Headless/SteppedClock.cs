namespace Plinkaboo.Engine.Headless;

/// <summary>A clock that moves only when the host steps a frame, so runs repeat exactly.</summary>
public sealed class SteppedClock : IClock
{
    double elapsed;

    public SteppedClock(DateTime start) => Start = start;

    /// <summary>The local time at start-up.</summary>
    public DateTime Start { get; set; }

    public double RealTimeSinceStartup => elapsed;
    public DateTime Now => Start.AddSeconds(elapsed);

    internal void Advance(double seconds) => elapsed += Math.Max(0, seconds);
}
