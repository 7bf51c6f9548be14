/*
 * Times five batches of scene work on one Runtime with a null render backend and returns a
 * Markdown table, one row per batch. Run makes and discards the roots first, then fills a pool
 * parent with children that the last two batches reuse, so the order of the batches matters. The
 * stopwatch restarts after each row is written, which keeps the formatting out of the next figure.
 */
using System.Diagnostics;

namespace Plinkaboo.Engine.Bench;

/// <summary>
/// How the scene's cost grows with its size: making and destroying many roots, and many pooled
/// copies under one parent (as a pool of stroke dots is), each as one timed batch.
/// </summary>
public static class SceneScaleBench
{
    sealed class Ticker : Script
    {
        public int ticks;
        protected override void Update() => ticks++;
    }

    public static string Run(int count)
    {
        var runtime = new Runtime(1280, 720, new SystemClock(), 1, new StdErrLogSink(), new NullRenderBackend());
        runtime.GarbageCollector = null!;
        var lines = new List<string> { $"| scene of {count:N0} objects | ms |", "|---|---|" };

        var watch = Stopwatch.StartNew();
        var roots = new Node[count];
        for (int i = 0; i < count; i++) roots[i] = new Node("root");
        lines.Add($"| create {count:N0} roots | {watch.Elapsed.TotalMilliseconds:0.0} |");
        watch.Restart();
        for (int i = 0; i < count; i++) EngineObject.DiscardNow(roots[i]);
        lines.Add($"| destroy them one by one | {watch.Elapsed.TotalMilliseconds:0.0} |");

        var parent = new Node("pool");
        // Restarted after the parent is made, so this row covers the children, their components
        // and one Step.
        watch.Restart();
        var kids = new Node[count];
        for (int i = 0; i < count; i++)
        {
            kids[i] = new Node("dot", parent.placement);
            kids[i].Attach<Ticker>();
        }
        runtime.Step(1 / 60.0);
        lines.Add($"| create {count:N0} children with a component, one frame | {watch.Elapsed.TotalMilliseconds:0.0} |");
        watch.Restart();
        for (int i = 0; i < count; i++) kids[i].placement.AttachTo(null);
        for (int i = 0; i < count; i++) kids[i].placement.AttachTo(parent.placement);
        lines.Add($"| move them all out and back | {watch.Elapsed.TotalMilliseconds:0.0} |");
        watch.Restart();
        // With a count of 5 this discards 0, 2 and 4, and the timed Step runs with 1 and 3 left.
        for (int i = 0; i < count; i += 2) EngineObject.DiscardNow(kids[i]);
        runtime.Step(1 / 60.0);
        lines.Add($"| destroy every other one, one frame | {watch.Elapsed.TotalMilliseconds:0.0} |");
        return string.Join('\n', lines);
    }
}
