using System.Numerics;
using Game.Main.View;
using Game.Main.View.Component;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The bubble game with the screen full of bubbles: one finger holds the bubble toy and drags it
/// round a wide loop over the pond all the time, while two more fingers take turns tapping it
/// (every tap on the held toy blows one bubble more), so the pool of 120 bubbles is soon full and
/// hands its oldest out again.
/// </summary>
public sealed class BubbleStress
{
    readonly AppRun run;
    readonly BubbleView view;
    bool holding, tapDown;

    public BubbleStress(AppRun run)
    {
        this.run = run;
        view = run.Clr.ContentView as BubbleView ?? throw new InvalidOperationException("the bubble game is not open");
        _ = Gun; // a game without its toy stops the bench here, before any frame
    }

    GunObject Gun => view.Gun ?? throw new InvalidOperationException("the bubble game has no bubble toy");

    Vector2 GunOnScreen() => run.Host.WorldToScreen(Gun.placement.position);

    static Vector2 Loop(int frame)
    {
        float t = frame / 60f;
        return new Vector2((0.5f + 0.38f * MathF.Sin(t * 0.9f)) * AppRun.Width, (0.45f + 0.25f * MathF.Sin(t * 1.7f)) * AppRun.Height);
    }

    public void Frame(int frame)
    {
        if (!holding)
        {
            run.Host.TouchDown(0, GunOnScreen());
            holding = true;
            return;
        }
        run.Host.TouchMove(0, Loop(frame));
        int tapper = 1 + (frame / 2) % 2;
        if (tapDown) run.Host.TouchUp(3 - tapper, GunOnScreen());
        else run.Host.TouchDown(tapper, GunOnScreen());
        tapDown = !tapDown;
    }

    public int Bubbles => Game.Manager.GamePoolManager.Instance.spawnPool.Spawned.Count(t => t.node.name == "Bubble");

    /// <summary>600 frames of the toy held and dragged with the screen full of bubbles, after the warm-up.</summary>
    public static void Measure(AppRun run, Report report)
    {
        var stress = new BubbleStress(run);
        int most = 0;
        var held = Steady.Measure(run, "bubble, toy held and dragged", input: i => { stress.Frame(i); most = Math.Max(most, stress.Bubbles); });
        held.Note = $"one finger drags the toy round the pond, two take turns tapping it (each tap blows one more); up to {most} bubbles out (the pool's limit is 120)";
        report.Add(held, null);
        stress.Release();
    }

    public void Release()
    {
        run.Host.TouchUp(0, GunOnScreen());
        if (tapDown) for (int c = 1; c <= 2; c++) run.Host.TouchUp(c, GunOnScreen());
        holding = tapDown = false;
        run.Step(2);
    }
}
