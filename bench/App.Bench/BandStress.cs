using System.Numerics;
using Game.Main.View;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The band with all five places playing and a change every ten frames: the places are touched
/// in turn, and a place about to be emptied gets two fingers in one frame (emptied, then filled
/// again), so five parts play throughout while characters and parts keep changing.
/// </summary>
public sealed class BandStress
{
    const int Every = 10;
    readonly AppRun run;
    readonly MusicalGroupView view;
    readonly bool[] down = new bool[2];

    BandStress(AppRun run)
    {
        this.run = run;
        view = run.Clr.ContentView as MusicalGroupView ?? throw new InvalidOperationException("the band is not open");
        for (int n = 0; n < view.Places.Count; n++)
            if (view.Places[n].curItem == null) { Tap(n); run.Step(); Release(n); run.Step(); }
        if (view.Places.Any(p => !p.IsSounding)) throw new InvalidOperationException("the band's five places are not all playing");
    }

    Vector2 At(int n)
    {
        var place = view.Places[n].trans ?? throw new InvalidOperationException($"the band's place {n} has no object");
        return run.Host.WorldToScreen(place.position + new Vector3(0, 0.5f, 0));
    }

    void Tap(int n)
    {
        run.Host.TouchDown(0, At(n));
        down[0] = true;
        if (view.Places[n].changNum >= MusicalGroupView.CHANGE_LIMIT)
        {
            run.Host.TouchDown(1, At(n));
            down[1] = true;
        }
    }

    void Release(int n)
    {
        for (int c = 0; c < down.Length; c++)
            if (down[c]) { run.Host.TouchUp(c, At(n)); down[c] = false; }
    }

    void Input(int frame)
    {
        int n = frame / Every % view.Places.Count;
        if (frame % Every == 0) Tap(n);
        else if (frame % Every == 1) Release(n);
    }

    public static SteadyResult Measure(AppRun run)
    {
        var stress = new BandStress(run);
        var result = Steady.Measure(run, "musical group, a change every 10 frames", input: stress.Input);
        if (stress.view.Places.Any(p => !p.IsSounding)) throw new InvalidOperationException("a place fell silent");
        result.Note = "all five places playing; every 10th frame a place changes to the next character (a place due to empty gets two fingers at once), its part joining the band on the band's sample";
        return result;
    }
}
