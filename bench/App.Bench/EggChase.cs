using System.Numerics;
using Game.Main.View;
using Game.Manager;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The egg game with a busy yard: one finger sweeps over the meadow with the hen running after
/// it, lifting for one frame every 18 frames (0.3 s) to lay an egg, so eggs wobble and hatch and
/// chicks walk off all the time: about thirty of them alive at once once it has run a while.
/// </summary>
public sealed class EggChase
{
    const int LayEvery = 18;
    readonly AppRun run;
    bool down;
    int least = int.MaxValue, most;

    public EggChase(AppRun run)
    {
        this.run = run;
        if (run.Clr.ContentView is not EggView { Hen: not null }) throw new InvalidOperationException("the egg game is not open");
    }

    public static void Measure(AppRun run, Report report)
    {
        var chase = new EggChase(run);
        var busy = Steady.Measure(run, "egg, hen chased", warmFrames: 900, input: i => { chase.Frame(i); chase.Count(); }, beforeMeasure: chase.Refill);
        busy.Note = $"one finger sweeps with the hen after it, lifting every 0.3 s to lay an egg; before the measured frames 45 s of it, then a rest until every egg and chick is back in its pool, then 40 s more, so that the pools have filled; {chase.Alive} eggs and chicks alive in the measured frames, {chase.CopiesMade} new copies made in them";
        report.Add(busy, null);
        chase.Lift();
    }

    /// <summary>
    /// Fills the pools: once every copy has been idle at the same time, the pools' lists of idle
    /// copies are as long as they will get; then the yard fills up again.
    /// </summary>
    void Refill()
    {
        Lift();
        var sp = GamePoolManager.Instance.spawnPool;
        if (run.StepUntil(() => (sp.GetPool("Egg")?.Spawned.Count ?? 0) + (sp.GetPool("Chick")?.Spawned.Count ?? 0) == 0, 1500) == null)
            throw new InvalidOperationException("the eggs and chicks did not all go back to their pools");
        // Long enough for the yard to be as full as before: the rest let the periodic cull take
        // idle copies away, and they are made again now, not in the measured frames.
        for (int i = 0; i < 2400; i++)
        {
            Frame(i);
            run.Step();
        }
        ResetCount();
    }

    static Vector2 Sweep(int frame)
    {
        float t = frame / 60f;
        float x = 0.5f + 0.3f * MathF.Sin(t * 1.1f);
        float y = 0.38f + 0.16f * MathF.Cos(t * 1.7f); // over the meadow, clear of the back button
        return new Vector2(x * AppRun.Width, y * AppRun.Height);
    }

    public void Frame(int frame)
    {
        var at = Sweep(frame);
        if (frame % LayEvery == LayEvery - 1 && down)
        {
            run.Host.TouchUp(0, at);
            down = false;
        }
        else if (!down)
        {
            run.Host.TouchDown(0, at);
            down = true;
        }
        else run.Host.TouchMove(0, at);
    }

    /// <summary>Eggs and chicks out of their pools now (call once a frame while measuring).</summary>
    public void Count()
    {
        var sp = GamePoolManager.Instance.spawnPool;
        int alive = (sp.GetPool("Egg")?.Spawned.Count ?? 0) + (sp.GetPool("Chick")?.Spawned.Count ?? 0);
        least = Math.Min(least, alive);
        most = Math.Max(most, alive);
    }

    int copiesBefore;

    static int Copies()
    {
        var sp = GamePoolManager.Instance.spawnPool;
        return (sp.GetPool("Egg")?.TotalCount ?? 0) + (sp.GetPool("Chick")?.TotalCount ?? 0);
    }

    public void ResetCount()
    {
        least = int.MaxValue;
        most = 0;
        copiesBefore = Copies();
    }

    public string Alive => $"{least}–{most}";

    /// <summary>Egg and chick copies made while measuring (a copy is made only when every one is out).</summary>
    public int CopiesMade => Copies() - copiesBefore;

    public void Lift()
    {
        if (down) run.Host.TouchUp(0, Sweep(0));
        down = false;
        run.Step(2);
    }
}
