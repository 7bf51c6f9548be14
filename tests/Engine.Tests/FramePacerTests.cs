using Plinkaboo.Engine.Sdl;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// The desktop loop's pacing, on made-up moments: when a frame's work must begin, when it is
/// shown, and the frame time the game is given when a press runs a step early.
/// </summary>
public sealed class FramePacerTests
{
    const double P = 1.0 / 60;

    /// <summary>
    /// A press runs a step at any moment, but the frame is shown at the display's next vblank: the
    /// frame time is the interval between the last two frames shown, never between step starts.
    /// </summary>
    [Fact]
    public void The_frame_time_is_the_interval_between_the_last_two_frames_shown()
    {
        var pacer = new FramePacer(P, P, timed: false);
        var deltas = new List<double> { pacer.DeltaTime() };
        foreach (double shown in new[] { 0, P, 2 * P, 4 * P, 5 * P }) // the vblank at 3P is missed
        {
            pacer.Worked(0.001);
            pacer.Shown(shown);
            deltas.Add(pacer.DeltaTime());
        }
        Assert.Equal(new double[] { 0, 1, 1, 1, 2, 1 }, deltas.Select(d => Math.Round(d / P, 6)));
    }

    [Fact]
    public void Frames_shown_unevenly_give_even_frame_times_that_still_add_up_to_the_time_shown()
    {
        var pacer = new FramePacer(P, P, timed: false);
        double shown = 0, given = 0;
        pacer.Shown(shown);
        pacer.DeltaTime(); // the second frame's: one period
        var deltas = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            shown += P + (i % 2 == 0 ? 0.004 : -0.004) + 0.0005; // a present's own uneven time, and a display a little slower than its rate
            pacer.Shown(shown);
            double dt = pacer.DeltaTime();
            deltas.Add(dt);
            given += dt;
        }
        Assert.All(deltas, d => Assert.InRange(d, P - 0.0015, P + 0.0025));
        Assert.InRange(shown - given, -0.005, 0.005);
    }

    [Theory]
    // recent work (s), budget kept before the frame is shown
    [InlineData(0.0, FramePacer.MinBudget)]         // never less than the least kept for the work
    [InlineData(0.006, 1.5 * 0.006 + FramePacer.Margin)]
    [InlineData(0.030, P)]                          // a frame longer than a period begins at once
    public void The_work_begins_its_budget_before_the_frame_is_shown(double work, double budget)
    {
        var pacer = new FramePacer(P, P, timed: true);
        pacer.Worked(work);
        pacer.Shown(1.0);
        Assert.Equal(budget, pacer.Budget, 9);
        Assert.Equal(1.0 + P - budget, pacer.StartBy(1.0), 9);
    }

    [Fact]
    public void The_budget_follows_the_longest_recent_frame_and_forgets_old_ones()
    {
        var pacer = new FramePacer(P, P, timed: false);
        pacer.Worked(0.008);
        for (int i = 0; i < 31; i++) pacer.Worked(0.001);
        Assert.Equal(1.5 * 0.008 + FramePacer.Margin, pacer.Budget, 9);
        pacer.Worked(0.001);
        Assert.Equal(FramePacer.MinBudget, pacer.Budget, 9);
    }

    [Fact]
    public void The_timer_shows_frames_on_an_even_grid_and_starts_afresh_after_a_stall()
    {
        var pacer = new FramePacer(P, P, timed: true);
        Assert.True(pacer.StartBy(10.0) <= 10.0); // the first frame begins at once
        Assert.Equal(10.0, pacer.ShowAt(10.0005));
        pacer.Shown(10.0005);
        Assert.Equal(10.0 + P, pacer.ShowAt(10.001), 9); // on the grid, not a period after the late present
        pacer.Shown(10.0 + P);
        Assert.Equal(10.0 + 2 * P - FramePacer.MinBudget, pacer.StartBy(10.02), 9);
        pacer.Shown(11.0); // a stall of most of a second
        Assert.Equal(11.0 + P, pacer.ShowAt(11.001), 9);
    }

    [Theory]
    [InlineData(0.2, true)]   // presents that return at once: the timer takes over
    [InlineData(1.3, true)]   // presents that take long but keep no period: the timer takes over
    [InlineData(1.0, false)]  // presents a period apart: the display paces
    public void A_display_whose_present_does_not_wait_hands_the_pacing_to_the_timer(double periodsApart, bool timed)
    {
        var pacer = new FramePacer(1.0 / 75, P, timed: false);
        double at = 0;
        for (int i = 0; i < 20; i++, at += 0.05) // start-up's heavy frames are not counted
        {
            pacer.Worked(0.045);
            pacer.Shown(at);
        }
        for (int i = 0; i < FramePacer.CheckFrames; i++, at += periodsApart / 75)
        {
            pacer.Worked(0.001);
            Assert.Equal(double.NegativeInfinity, pacer.StartBy(at)); // back to back until it is known
            pacer.Shown(at);
        }
        pacer.Worked(0.001);
        pacer.Shown(at);
        Assert.Equal(timed, pacer.Timed);
        Assert.Equal(timed ? P : 1.0 / 75, pacer.Period, 9);
        Assert.True(pacer.NextShown > at); // decided: the loop sleeps until the work must begin again
        Assert.Equal(pacer.NextShown - FramePacer.MinBudget, pacer.StartBy(at), 9);
    }

    [Fact]
    public void A_display_that_seemed_to_pace_but_then_misses_a_quarter_of_its_frames_hands_the_pacing_to_the_timer()
    {
        var pacer = new FramePacer(P, P, timed: false);
        double at = 0;
        for (int i = 0; i <= FramePacer.CheckFrames; i++, at += P)
        {
            pacer.Worked(0.001);
            pacer.Shown(at);
        }
        Assert.False(pacer.Timed);
        for (int i = 0; i < FramePacer.CheckFrames; i++)
        {
            at += i % 3 == 0 ? 2 * P : P; // every third frame late: waking for the deadline does not keep up
            pacer.Worked(0.001);
            pacer.Shown(at);
        }
        Assert.True(pacer.Timed);
    }
}
