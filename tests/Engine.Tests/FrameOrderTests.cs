/*
 * Checks the order of work inside one engine frame and how stepped time turns into fixed steps,
 * frame counts and clocks. A script and its routines write a line to a journal at each phase, and
 * a recording renderer can share that list, so the order of its entries is the order of the frame.
 * Each test drives a fresh scene by hand through its host, so no real time passes.
 */
using System.Collections;

namespace Plinkaboo.Engine.Tests;

public class FrameOrderTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();

    sealed class PhaseProbe : Script
    {
        public List<string> journal = [];
        protected override void Update() => journal.Add($"update touches={Pointers.fingerCount}");
        protected override void FixedUpdate() => journal.Add($"fixed dt={FrameClock.frameSeconds:0.00}");
        protected override void LateUpdate() => journal.Add("late");

        /// <summary>
        /// Each routine yields before it writes, so an entry means that the frame resumed it at
        /// that phase, not that it was started.
        /// </summary>
        public IEnumerator NextFrame() { while (true) { yield return null; journal.Add("routine next-frame"); } }
        public IEnumerator Fixed() { while (true) { yield return AfterStep.Instance; journal.Add("routine fixed"); } }
        public IEnumerator EndOfFrame() { while (true) { yield return AfterFrame.Instance; journal.Add("routine end-of-frame"); } }
    }

    [Fact]
    public void AFrameRunsInputFixedStepsUpdatesRoutinesLateUpdatesRenderThenEndOfFrame()
    {
        var journal = new List<string>();
        var backend = new RecordingBackend { journal = journal };
        scene.Runtime.Renderer = backend;
        var p = new Node("P").Attach<PhaseProbe>();
        // The script and the renderer must share one list, or "render" could not be placed between
        // "late" and the end-of-frame routine.
        p.journal = journal;
        scene.Step(); // start
        p.StartRoutine(p.NextFrame());
        p.StartRoutine(p.Fixed());
        p.StartRoutine(p.EndOfFrame());
        journal.Clear();

        scene.Host.TouchDown(1, new Vector2(10, 10));
        scene.Host.StepTime(0.02); // exactly one fixed step
        Assert.Equal(new[]
        {
            "fixed dt=0.02", "routine fixed", "update touches=1", "routine next-frame", "late", "render", "routine end-of-frame",
        }, journal);
    }

    /// <summary>
    /// Each row adds up to one second, so a 0.02 s step is due 50 times: frames of 0.05 s owe 2.5
    /// steps each, frames of 0.01 s half a step.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]
    [InlineData(0.02, 50, 50)]
    [InlineData(0.05, 20, 50)]
    [InlineData(0.01, 100, 50)]
    public void FixedStepsFollowAccumulatedTime(double dt, int frames, int expectedSteps)
    {
        var journal = new List<string>();
        new Node("P").Attach<PhaseProbe>().journal = journal;
        for (int i = 0; i < frames; i++) scene.Host.StepTime(dt);
        Assert.Equal(expectedSteps, journal.Count(j => j.StartsWith("fixed")));
    }

    [Fact]
    public void ALongStallRunsAtMostTheCappedNumberOfFixedStepsAndDropsTheRest()
    {
        var journal = new List<string>();
        new Node("P").Attach<PhaseProbe>().journal = journal;
        // Raised above the 5 s stall, so that the cap on steps decides the count; 250 would be
        // due.
        scene.Runtime.Time.longestFrameSeconds = 10;
        scene.Host.StepTime(5.0);
        Assert.Equal(scene.Runtime.Time.maxFixedStepsPerFrame, journal.Count(j => j.StartsWith("fixed")));
        journal.Clear();
        // A kept backlog would show here as more than one step.
        scene.Host.StepTime(0.02);
        Assert.Equal(1, journal.Count(j => j.StartsWith("fixed")));
    }

    [Fact]
    public void TimeAndFrameCounterAdvanceWithSteppedFrames()
    {
        Assert.Equal(0, scene.Runtime.Time.frame);
        scene.Host.StepTime(0.25);
        scene.Host.StepTime(0.25);
        Assert.Equal(2, scene.Runtime.Time.frame);
        Assert.Equal(0.5f, scene.Runtime.Time.seconds, 5);
        Assert.Equal(0.5f, scene.Runtime.Time.realSeconds, 5);
        Assert.Equal(new DateTime(2026, 6, 1, 10, 30, 0).AddSeconds(0.5), scene.Runtime.Time.now);
        scene.Host.StepTime(double.NaN); // a broken clock reading counts as no time
        Assert.Equal(0.5f, scene.Runtime.Time.seconds, 5);
    }
}
