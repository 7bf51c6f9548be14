using System.Numerics;
using Game.Main.View;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The sound view under ten fingers: finger c presses button c + 1, holds it a few frames and
/// lifts over it, then presses again, each finger on its own beat, so every frame some buttons go
/// down, some show pressed and some sound on their lift.
/// </summary>
public sealed class SoundStress
{
    readonly AppRun run;
    readonly SoundView view;
    readonly bool[] down = new bool[10];

    public SoundStress(AppRun run)
    {
        this.run = run;
        view = run.Clr.ContentView as SoundView ?? throw new InvalidOperationException("the sound view is not open");
        if (view.Buttons.Count != 10) throw new InvalidOperationException($"expected ten sound buttons, found {view.Buttons.Count}");
    }

    public static void Measure(AppRun run, Report report)
    {
        var stress = new SoundStress(run);
        var ten = Steady.Measure(run, "sound, 10 fingers", input: stress.Ten);
        ten.Note = $"10 fingers each press their own button, hold it 8 frames and lift over it (a sound each lift: {stress.Lifts} in all)";
        report.Add(ten, null);
        stress.Settle();
    }

    /// <summary>Lifts over the pressed button so far (each one sounds).</summary>
    public int Lifts { get; private set; }

    Vector2 At(int c) => run.Host.WorldToScreen(view.Buttons[c].trans.position);

    public void Ten(int frame)
    {
        for (int c = 0; c < down.Length; c++)
        {
            int beat = (frame + 3 * c) % 14; // down for 8 frames, up for 6
            if (beat == 0 && !down[c])
            {
                run.Host.TouchDown(c, At(c));
                down[c] = true;
            }
            else if (beat == 8 && down[c])
            {
                run.Host.TouchUp(c, At(c));
                down[c] = false;
                Lifts++;
            }
            else if (down[c]) run.Host.TouchMove(c, At(c));
        }
    }

    public void Settle()
    {
        for (int c = 0; c < down.Length; c++)
            if (down[c]) { run.Host.TouchUp(c, At(c)); down[c] = false; }
        run.Step(2);
    }
}
