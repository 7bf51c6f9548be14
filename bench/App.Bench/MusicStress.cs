using System.Numerics;
using Game.Main.View;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The keyboard under six fingers (the most it plays): each slides to and fro along the keys at
/// its own pace, two of them over the black keys, so keys are entered and left all the time and
/// each entry throws a note; the song plays and the scenery moves throughout.
/// </summary>
public sealed class MusicStress
{
    readonly AppRun run;
    readonly bool[] down = new bool[6];

    public MusicStress(AppRun run)
    {
        this.run = run;
        if (run.Clr.ContentView is not MusicView { Keys.Count: 36 })
            throw new InvalidOperationException("the keyboard is not open with its 36 keys");
    }

    static Vector2 Slide(int finger, int frame)
    {
        float t = frame / 60f;
        float x = 0.5f + 0.42f * MathF.Sin(t * (0.9f + 0.23f * finger) + finger * 1.1f);
        float y = finger < 2 ? 0.72f : 0.9f; // black keys stand in the upper part of the keyboard
        return new Vector2(x * AppRun.Width, y * AppRun.Height);
    }

    public void Six(int frame)
    {
        for (int f = 0; f < 6; f++)
        {
            var p = Slide(f, frame);
            if (down[f]) run.Host.TouchMove(f, p);
            else run.Host.TouchDown(f, p);
            down[f] = true;
        }
    }

    public void Lift()
    {
        for (int f = 0; f < 6; f++)
            if (down[f]) run.Host.TouchUp(f, Slide(f, 0));
        Array.Clear(down);
        run.Step(2);
    }
}
