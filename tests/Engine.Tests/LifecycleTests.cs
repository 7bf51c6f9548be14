/*
 * Checks the order and timing of component callbacks: attaching, enabling, starting, updating,
 * disabling and destroying. Recorder components write "label.Callback" entries into one shared
 * journal, and the tests change the tree, step frames and compare the journal with the expected
 * sequence. Because all recorders share the list, it also shows the order between components.
 * Tests clear the journal after their setup so that only the entries of interest remain.
 */
namespace Plinkaboo.Engine.Tests;

public class LifecycleTests : IDisposable
{
    readonly TestScene scene = new();
    readonly List<string> journal = new();
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Sets the journal only after Attach returns, so on a live node the callbacks that Attach
    /// itself triggers are missing from it. A test that needs those must attach to an inactive
    /// node.
    /// </summary>
    Recorder Add(Node go, string label)
    {
        var r = go.Attach<Recorder>();
        r.journal = journal;
        r.label = label;
        return r;
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateAndUpdatesFollowEveryFrame()
    {
        var go = new Node("Go");
        Add(go, "a"); // Awake and OnEnable came before the journal was set
        journal.Clear();
        scene.Step();
        scene.Step();
        // FixedUpdate entries are filtered out so that the result does not depend on how many
        // fixed steps a frame runs.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" },
            journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ComponentOfAnInactiveObjectDoesNothingUntilActivatedThenAwakesEnablesAndStarts()
    {
        var go = new Node("Go");
        // Switching the node off before Attach postpones Awake and OnEnable until the journal is
        // in place, so this test can record them.
        go.SetLive(false);
        var r = go.Attach<Recorder>();
        r.journal = journal;
        r.label = "a";
        scene.Step(3);
        Assert.Empty(journal);
        go.SetLive(true);
        // Both callbacks ran inside SetLive, before any step; Start still waits for the next
        // frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);
        scene.Step();
        Assert.Equal("a.Start", journal[2]);
    }

    [Fact]
    public void DeactivatingAParentDisablesDescendantsAndStopsTheirUpdates()
    {
        var parent = new Node("Parent");
        var child = new Node("Child", parent.placement);
        var rc = Add(child, "c");
        scene.Step();
        journal.Clear();
        parent.SetLive(false);
        Assert.False(child.liveInTree);
        // The child's own flag is untouched; it is inactive only through its parent, so
        // reactivating the parent is enough to bring it back.
        Assert.True(child.liveSelf);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        scene.Step(2);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        parent.SetLive(true);
        scene.Step();
        // There is no second Start: it ran in the first step, and re-enabling does not repeat it.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
        Assert.True(rc.isRunning);
    }

    [Fact]
    public void DisabledComponentIsSkippedAndStartWaitsUntilItIsEnabled()
    {
        var go = new Node("Go");
        var r = Add(go, "a");
        // The component was already enabled by Attach, so this records an OnDisable, which the
        // Clear below removes. Start has not run yet at this point.
        r.enabled = false;
        journal.Clear();
        scene.Step(2);
        Assert.Empty(journal);
        r.enabled = true;
        scene.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// Creates a recorder in the middle of an update pass, in the frame given by spawnAtFrame, and
    /// writes a marker that the test uses to split the journal.
    /// </summary>
    sealed class Spawner : Script
    {
        public List<string> journal = [];
        public int spawnAtFrame = 1;
        protected override void Update()
        {
            if (FrameClock.frame != spawnAtFrame) return;
            var r = new Node("Late").Attach<Recorder>();
            r.journal = journal;
            r.label = "late";
            journal.Add($"spawned@{FrameClock.frame}");
        }
    }

    [Fact]
    public void ComponentAddedDuringAnUpdateStartsInTheNextFrame()
    {
        var s = new Node("S").Attach<Spawner>();
        s.journal = journal;
        scene.Step(2); // frames 0 and 1: spawned during frame 1
        // The marker is the last entry, so the newcomer got no Start, Update or LateUpdate during
        // the frame it was made in.
        Assert.Equal("spawned@1", journal.Last());
        scene.Step(); // frame 2
        var late = journal.SkipWhile(j => j != "spawned@1").Skip(1).Where(j => !j.EndsWith("FixedUpdate")).ToList();
        Assert.Equal(new[] { "late.Start", "late.Update", "late.LateUpdate" }, late);
    }

    /// <summary>
    /// Destroys its victim from inside Update, at once or deferred. It does so every frame, so in
    /// the test's second step the victim is already gone.
    /// </summary>
    sealed class Destroyer : Script
    {
        public Node? victim;
        public bool immediate;
        protected override void Update()
        {
            if (immediate) DiscardNow(victim);
            else Discard(victim);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingDuringTheUpdatePassIsSafeAndTakesTheWholeSubtree(bool immediate)
    {
        // The destroyer updates before the victims, which must then not update in that frame
        // (immediate) or update once more and vanish at the end of the pass (deferred).
        var d = new Node("D").Attach<Destroyer>();
        var victim = new Node("Victim");
        var child = new Node("Child", victim.placement);
        Add(victim, "v");
        Add(child, "c");
        d.victim = victim;
        d.immediate = immediate;
        scene.Step();
        // An engine object converts to bool and turns false once destroyed, even though the C#
        // reference itself is not null.
        Assert.False(victim);
        Assert.False(child);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, scene.Runtime.Roots);
        Assert.Contains("v.OnDestroy", journal);
        Assert.Contains("c.OnDestroy", journal);
        // The whole subtree is disabled before the first destruction: the child's OnDisable comes
        // ahead of the parent's OnDestroy.
        Assert.True(journal.IndexOf("c.OnDisable") < journal.IndexOf("v.OnDestroy"));
        // Destroyed at once, the victim is gone before its turn and updates 0 times; deferred, it
        // still gets its 1 update. Either way it is removed before LateUpdate.
        Assert.Equal(immediate ? 0 : 1, journal.Count(j => j == "v.Update"));
        Assert.DoesNotContain("v.LateUpdate", journal);
        scene.Step();
        Assert.Null(scene.Host.Find("Victim"));
    }

    [Fact]
    public void DeferredDestroyStillFindsTheObjectUntilThePhaseEnds()
    {
        var go = new Node("Doomed");
        EngineObject.Discard(go);
        Assert.True(go); // not yet: the scene removes it when the current phase ends
        scene.Step();
        Assert.False(go);
    }

    [Fact]
    public void DelayedDestroyHappensAfterThatMuchGameTime()
    {
        var go = new Node("Doomed");
        EngineObject.Discard(go, 0.5f);
        // 0.45 s falls short of the 0.5 s delay and the next 0.1 s brings the total to 0.55 s,
        // which leaves a margin on both sides for the length of a frame.
        scene.Host.StepSeconds(0.45);
        Assert.True(go);
        scene.Host.StepSeconds(0.1);
        Assert.False(go);
    }

    sealed class Thrower : Script
    {
        public int updates;
        protected override void Update()
        {
            // Counted before the throw, so the number shows how often Update was called, not how
            // often it finished.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AnExceptionInOneComponentIsLoggedAndTheOthersStillRun()
    {
        var t = new Node("T").Attach<Thrower>();
        Add(new Node("Other"), "o");
        scene.Step(2);
        // Two calls in two steps: a component that throws is neither disabled nor removed.
        Assert.Equal(2, t.updates);
        Assert.Equal(2, journal.Count(j => j == "o.Update"));
        Assert.True(scene.Host.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void RemovingAComponentCallsDisableAndDestroyAndStopsItsUpdates()
    {
        var go = new Node("Go");
        var r = Add(go, "a");
        scene.Step();
        journal.Clear();
        EngineObject.Discard(r);
        scene.Step();
        // The two entries come first, so the component was removed before any update of this step
        // could reach it.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, journal.Take(2));
        // Only the component is gone; the node is still there and can be queried.
        Assert.Null(go.Get<Recorder>());
        journal.Clear();
        scene.Step();
        Assert.Empty(journal);
    }
}
