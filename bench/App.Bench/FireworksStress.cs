using System.Numerics;
using Game.Main.View;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The fireworks drawing at its worst. Swipes: every 90 frames a finger lands at the left edge,
/// crosses the whole screen in a single frame (over 1200 dots spawned at once) and lifts; the
/// stroke flies for a second and bursts. Five at once: every 300 frames five strokes of over 4000
/// dots each are drawn one after the other (back and forth across the screen, launched by their
/// length while the finger is down), so five long fireworks fly together.
/// </summary>
public sealed class FireworksStress
{
    public const int SwipeCycle = 90, FiveCycle = 300;
    readonly AppRun run;
    readonly FireworksView view;
    bool down;

    public FireworksStress(AppRun run)
    {
        this.run = run;
        view = run.Clr.ContentView as FireworksView ?? throw new InvalidOperationException("the fireworks drawing is not open");
    }

    public int Flying => view.Fireworks.Count;
    public int MostFlying { get; private set; }
    /// <summary>Dots the last swipe spawned in its crossing frame.</summary>
    public int SwipeDots { get; private set; }

    static Vector2 At(float x, float y) => new(x * AppRun.Width, y * AppRun.Height);

    /// <summary>The frame of a swipe cycle in which its dots are spawned (the crossing).</summary>
    public static bool IsSwipeSpawn(int frame) => frame % SwipeCycle == 1;

    public void Swipe(int frame)
    {
        float y = 0.35f + 0.3f * ((frame / SwipeCycle) % 3) / 2f;
        switch (frame % SwipeCycle)
        {
            case 0: run.Host.TouchDown(0, At(0.01f, y)); down = true; break;
            case 1: run.Host.TouchMove(0, At(0.99f, y + 0.1f)); break;
            case 2:
                SwipeDots = view.Record(0).points?.Count ?? 0;
                run.Host.TouchUp(0, At(0.99f, y + 0.1f));
                down = false;
                break;
        }
        MostFlying = Math.Max(MostFlying, Flying);
    }

    /// <summary>Frames of a five-at-once cycle that draw (spawn dots); the others only fly.</summary>
    public static bool IsFiveDrawing(int frame) => frame % FiveCycle < 5 * StrokeFrames;

    // A stroke: one frame down, five frames of crossings (1200 dots each: past 4000 in the fourth), one frame up.
    const int StrokeFrames = 7;

    public void Five(int frame)
    {
        int f = frame % FiveCycle;
        if (f >= 5 * StrokeFrames) { MostFlying = Math.Max(MostFlying, Flying); return; }
        int stroke = f / StrokeFrames, step = f % StrokeFrames;
        float y = 0.2f + 0.15f * stroke;
        if (step == 0) { run.Host.TouchDown(0, At(0.01f, y)); down = true; }
        else if (step < StrokeFrames - 1) run.Host.TouchMove(0, At(step % 2 == 1 ? 0.99f : 0.01f, y + 0.01f * step));
        else { run.Host.TouchUp(0, At(0.5f, y)); down = false; }
        MostFlying = Math.Max(MostFlying, Flying);
    }

    /// <summary>The two worst cases, each 600 measured frames after the warm-up; the frames that spawn dots are reported apart from those that only fly.</summary>
    public static void Measure(AppRun run, Report report)
    {
        const int first = 900, firstFive = 1800; // Steady.Measure's warm-up: three rounds of 300 (of 600 for five at once) frames
        var stress = new FireworksStress(run);
        var swipes = Steady.Measure(run, "fireworks, swipes", input: stress.Swipe);
        var spawn = Subset(swipes, "fireworks, swipe: the crossing frame", IsSwipeSpawn, first);
        var fly = Subset(swipes, "fireworks, swipe: flying", f => !IsSwipeSpawn(f), first);
        spawn.Note = $"a finger crosses the whole screen in one frame: {stress.SwipeDots} dots spawned in it (the budget for this frame is 4 ms)";
        fly.Note = "the other frames of the swipe cycle: landing, lifting, the trail eating the stroke and the burst";
        report.Add(spawn, null);
        report.Add(fly, null);
        stress.Settle();
        // A longer warm-up: the five bursts' kinds are drawn at random, so their pools take a while
        // to hold as many copies of each kind as can be out at once.
        var five = Steady.Measure(run, "fireworks, five at once", warmFrames: 600, input: stress.Five);
        var drawing = Subset(five, "fireworks, five: drawing", IsFiveDrawing, firstFive);
        var flying = Subset(five, "fireworks, five: flying", f => !IsFiveDrawing(f), firstFive);
        drawing.Note = "five strokes of over 4000 dots drawn one after another (1213 dots a frame), while the earlier ones fly";
        flying.Note = $"up to {stress.MostFlying} fireworks with 4000-dot strokes flying at once, their trails eating 20 dots a frame each, then five bursts";
        report.Add(drawing, null);
        report.Add(flying, null);
        stress.Settle();
    }

    public void Settle()
    {
        if (down) run.Host.TouchUp(0, At(0.5f, 0.5f));
        down = false;
        if (run.StepUntil(() => Flying == 0, 600) == null) throw new InvalidOperationException("the fireworks did not finish");
        run.Step(150); // bursts end and go back to their pools
        MostFlying = 0;
    }

    /// <summary>The frames of <paramref name="all"/> that <paramref name="keep"/> picks (by index in the window), as a result of their own.</summary>
    public static SteadyResult Subset(SteadyResult all, string name, Func<int, bool> keep, int firstFrame)
    {
        var subset = new SteadyResult
        {
            Name = name,
            JitMethods = all.JitMethods,
            HeapBytes = all.HeapBytes,
            FragmentedBytes = all.FragmentedBytes,
            Textures = all.Textures,
            TextureBytes = all.TextureBytes,
            UnusedTextures = all.UnusedTextures,
            UnusedTextureBytes = all.UnusedTextureBytes
        };
        for (int i = 0; i < all.Records.Count; i++)
            if (keep(firstFrame + i)) subset.Records.Add(all.Records[i]);
        subset.Summarise();
        return subset;
    }
}
