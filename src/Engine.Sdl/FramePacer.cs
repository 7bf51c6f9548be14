namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// When the desktop loop's next frame must begin, when it is shown, and the frame time the game
/// sees. The loop sleeps until a press arrives or until the latest moment the next frame's work
/// can begin and still be shown on time; a press runs the next frame's step at once, so its sound
/// is ordered without waiting for the display. The frame is still shown when the display (or, where
/// nothing paces presents, the timer) shows it, so the frame time is taken from the moments frames
/// were shown, not from when their steps began: an early step does not make animations jump.
/// All moments are seconds on one monotonic clock.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Kept free before the moment a frame is shown, beyond the longest recent frame's work.</summary>
    public const double Margin = 0.003;

    /// <summary>How much of the period is kept for the work at least.</summary>
    public const double MinBudget = 0.005;

    const int WorkHistory = 32;

    readonly double[] works = new double[WorkHistory];
    int workCount, workNext;
    double lastShown = double.NaN, shownBefore = double.NaN;
    double due = double.NaN;

    /// <summary>Frames looked at before deciding whether the display's present waits.</summary>
    public const int CheckFrames = 60;

    readonly double timerPeriod;
    int checkedShows, regularShows, missedShows;
    bool displayChecked;

    /// <param name="period">The display's period, or the timer's when <paramref name="timed"/>.</param>
    /// <param name="timerPeriod">The period the timer keeps if the display is found not to wait.</param>
    /// <param name="timed">True when nothing but this loop paces frames.</param>
    public FramePacer(double period, double timerPeriod, bool timed)
    {
        Period = period > 0 ? period : 1.0 / 60;
        this.timerPeriod = timerPeriod > 0 ? timerPeriod : Period;
        Timed = timed;
    }

    /// <summary>One display period in seconds.</summary>
    public double Period { get; private set; }

    /// <summary>True when this loop shows frames at the times it keeps (no display waits in the present).</summary>
    public bool Timed { get; private set; }

    /// <summary>From now on the timer shows frames (the display's present was found not to wait).</summary>
    void UseTimer()
    {
        Period = timerPeriod;
        Timed = true;
        due = double.NaN;
    }

    /// <summary>
    /// The time kept for a frame's work before it is shown: the longest of the recent frames' work
    /// and a half again, plus <see cref="Margin"/>; never less than <see cref="MinBudget"/> nor more
    /// than a period.
    /// </summary>
    public double Budget
    {
        get
        {
            double longest = 0;
            for (int i = 0; i < workCount; i++) longest = Math.Max(longest, works[i]);
            return Math.Clamp(1.5 * longest + Margin, MinBudget, Period);
        }
    }

    /// <summary>When the next frame is expected to be shown; NaN before the first frame.</summary>
    public double NextShown => Timed ? due : lastShown + Period;

    /// <summary>
    /// The latest moment the next frame's work may begin. At once before the first frame, and
    /// while it is not yet known whether the display's present waits: a loop that slept for the
    /// display itself would hide a display that does not.
    /// </summary>
    public double StartBy(double now)
    {
        if (!Timed && !displayChecked) return double.NegativeInfinity;
        if (Timed && double.IsNaN(due)) due = now;
        return NextShown - Budget;
    }

    /// <summary>
    /// The frame time of the step about to run (ask once a step), from the moments frames were
    /// shown, however early the step runs. A frame shown more than one and a half periods after the
    /// one before (a missed vblank, a long frame) gives its whole interval: the time really passed.
    /// Otherwise the frame time is one period, corrected by a quarter of how far the frames shown so
    /// far ran ahead of the frame times given: a present that takes its own uneven time (a software
    /// rasteriser's) does not make animations jitter, and the frame times still add up to the time
    /// shown. Before two frames are shown there is no interval: 0 for the first frame, one period
    /// for the second.
    /// </summary>
    public double DeltaTime()
    {
        if (double.IsNaN(lastShown)) return 0;
        if (double.IsNaN(shownBefore)) return Period;
        double interval = lastShown - shownBefore;
        if (interval > 1.5 * Period) return interval;
        lag += interval;
        double dt = Period + Math.Clamp(0.25 * (lag - Period), -0.25 * Period, 0.25 * Period);
        lag -= dt;
        return dt;
    }

    // How far the frames shown have run ahead of the frame times given (smoothed frames only).
    double lag;

    /// <summary>Records how long a frame's work (input read to the step's end) took.</summary>
    public void Worked(double seconds)
    {
        works[workNext] = Math.Max(0, seconds);
        workNext = (workNext + 1) % WorkHistory;
        if (workCount < WorkHistory) workCount++;
    }

    /// <summary>Timed only: when the frame whose step has just ended is to be shown.</summary>
    public double ShowAt(double now)
    {
        if (double.IsNaN(due)) due = now;
        return due;
    }

    /// <summary>Records that a frame was shown at <paramref name="at"/>, and (timed) when the next one is due.</summary>
    public void Shown(double at)
    {
        if (!Timed) CheckTheDisplayWaits(at);
        shownBefore = lastShown;
        lastShown = at;
        if (!Timed) return;
        double next = (double.IsNaN(due) ? at : due) + Period;
        // After a stall (a long frame, a dragged window) start afresh rather than racing to catch up.
        if (next < at || next > at + Period) next = at + Period;
        due = next;
    }

    /// <summary>
    /// Some drivers accept vsync and never wait, and some presents merely take long (a virtual X
    /// server with a software rasteriser does both): a display that paces frames shows the first
    /// light frames (work under half a period; start-up's heavy frames say nothing), run back to
    /// back, each one period after the one before. When most of them are not, nothing but this
    /// loop paces them, and the timer takes over.
    /// </summary>
    void CheckTheDisplayWaits(double at)
    {
        if (double.IsNaN(lastShown) || workCount == 0) return;
        double work = works[(workNext + WorkHistory - 1) % WorkHistory];
        if (work >= 0.5 * Period) return;
        checkedShows++;
        double interval = at - lastShown;
        if (!displayChecked && Math.Abs(interval - Period) <= 0.15 * Period) regularShows++;
        if (displayChecked && interval > 1.5 * Period) missedShows++;
        if (checkedShows < CheckFrames) return;
        // Once trusted, the display must go on showing light frames on time while the loop sleeps
        // until each frame's deadline: if a quarter of them come late, the present takes longer
        // than it seemed (or stopped waiting), and the timer, which holds its grid, takes over.
        if (!displayChecked ? 4 * regularShows < 3 * checkedShows : 4 * missedShows >= checkedShows) UseTimer();
        displayChecked = true;
        checkedShows = regularShows = missedShows = 0;
    }
}
