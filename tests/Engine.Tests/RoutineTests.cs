/*
 * Checks when routines start, wait, resume and end, using a journal of labelled entries and tick
 * counters. The constructor attaches a host component and runs one frame, so each test begins at
 * frame 1 with 1/60 s already on the clock. Tests then start routines on that host and move time
 * on by whole frames or by exact amounts, and the expected numbers depend on that first frame.
 */
using System.Collections;

namespace Plinkaboo.Engine.Tests;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so a runtime exists by the time the
    /// host's node is made.
    /// </summary>
    readonly TestScene scene = new();
    readonly List<string> journal = new();
    readonly Host host;

    public RoutineTests()
    {
        host = new Node("Host").Attach<Host>();
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// An empty component to start routines on; scene.Host is a different object, the headless host
    /// that drives frames.
    /// </summary>
    sealed class Host : Script { }

    sealed class Flag : IWaitCondition
    {
        public bool done;
        public bool KeepWaiting => !done;
    }

    IEnumerator Waits(object? wait, string label)
    {
        journal.Add($"{label} begin @{FrameClock.frame}");
        yield return wait;
        journal.Add($"{label} end @{FrameClock.frame} t={FrameClock.seconds:0.00}");
    }

    [Fact]
    public void ARoutineRunsToItsFirstWaitAtOnceAndResumesNextFrame()
    {
        host.StartRoutine(Waits(null, "a"));
        Assert.Equal(new[] { "a begin @1" }, journal);
        scene.Step();
        // The routine resumes in the second step, when time is 2/60 = 0.03 s. The frame number
        // still reads 1 because it goes up after the routines have run.
        Assert.Equal("a end @1 t=0.03", journal[1]);
    }

    [Fact]
    public void WaitForSecondsResumesAtTheFirstFrameWhenThatMuchGameTimeHasPassed()
    {
        host.StartRoutine(Waits(new Delay(0.1f), "w"));
        scene.Host.StepTime(0.05);
        scene.Host.StepTime(0.04);
        // 0.05 + 0.04 = 0.09 s is short of the 0.1 s delay; the next 0.02 s brings it to 0.11 s.
        Assert.Single(journal);
        scene.Host.StepTime(0.02);
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void WaitForFixedStepResumesInsideTheNextFixedStep()
    {
        host.StartRoutine(Waits(AfterStep.Instance, "f"));
        scene.Host.StepTime(0.003); // 1/60 + 0.003 s: still short of a 0.02 s step
        Assert.Single(journal);
        // The remainder carries over between frames: 0.0197 s + 0.001 s passes 0.02 s, so one
        // fixed step runs.
        scene.Host.StepTime(0.001);
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void NestedRoutinesAndConditionsAreWaitedFor()
    {
        var flag = new Flag();
        IEnumerator Outer()
        {
            // Yielding a bare enumerator runs it as part of this routine, while the later yield
            // waits on a routine started separately.
            yield return Waits(null, "inner");
            journal.Add("after inner");
            yield return flag;
            journal.Add("after flag");
            var other = host.StartRoutine(Waits(new Delay(0.05f), "other"));
            yield return other;
            journal.Add("after other");
        }
        host.StartRoutine(Outer());
        scene.Step();
        Assert.Equal("after inner", journal.Last());
        scene.Step(3);
        Assert.Equal("after inner", journal.Last());
        flag.done = true;
        scene.Step();
        // The constructor's step ran as frame 0 and the next four as 1 to 4, so the flag is seen
        // in frame 5. The started routine writes its first entry at once, inside that same frame.
        Assert.Equal("other begin @5", journal.Last());
        scene.Step(5);
        Assert.Equal("after other", journal.Last());
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void ARoutineEndsWhenItsHostGoesOrIsStopped(string how)
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Forever()).Required();
        scene.Step(2);
        // One tick comes from StartRoutine itself and one from each of the two frames.
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "destroy": EngineObject.Discard(host.node); break;
            case "deactivate": host.node.SetLive(false); break;
            default: host.StopRoutine(r); break;
        }
        scene.Step(3);
        Assert.Equal(3, ticks);
        Assert.True(r.IsDone);
        // Being marked done is not enough: the runtime must also drop the routine from its list.
        Assert.Equal(0, scene.Runtime.Routines.Count);
    }

    [Fact]
    public void ARoutineKeepsRunningWhileItsHostComponentIsDisabled()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        host.StartRoutine(Forever());
        // Disabling the component leaves its node active, and it is the node's state that ends
        // routines.
        host.enabled = false;
        scene.Step(2);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsAlone()
    {
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("routine broke"); }
        var bad = host.StartRoutine(Fails()).Required();
        var good = host.StartRoutine(Waits(new Delay(0.05f), "good")).Required();
        // The first routine throws in the first of these frames; five frames give 0.083 s, enough
        // for the other's 0.05 s delay.
        scene.Step(5);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.True(scene.Host.Log.Contains(LogLevel.Error, "routine broke"));
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAWarning()
    {
        host.node.SetLive(false);
        Assert.Null(host.StartRoutine(Waits(null, "x")));
        // An empty journal shows that a refused routine does not run even up to its first wait.
        Assert.Empty(journal);
        Assert.True(scene.Host.Log.Contains(LogLevel.Warning, "not active"));
    }
}
