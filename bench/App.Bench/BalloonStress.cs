using System.Numerics;
using Game.Main.View;
using Game.Main.View.Component;

namespace Plinkaboo.App.Bench;

/// <summary>
/// The balloon game under many fingers. Sweeping fingers move over the upper part of the screen
/// every frame (away from the back button and the resting balloons).
/// Eleven fingers: eight sweep, three tap each balloon again as soon as it is back home, so the
/// balloons fly, burst and come back all the time, and every touch is dispatched.
/// Twelve fingers: all twelve sweep; the view dispatches nothing then, by design. The balloons are
/// grabbed by three of them just before the measured frames and, once the twelfth lands, fly off:
/// the measured frames see them fly, burst and come back.
/// </summary>
public sealed class BalloonStress
{
    readonly AppRun run;
    readonly BalloonView view;
    readonly bool[] down = new bool[12];

    public BalloonStress(AppRun run)
    {
        this.run = run;
        view = run.Clr.ContentView as BalloonView ?? throw new InvalidOperationException("the balloon game is not open");
        if (view.Balloons.Count != 3) throw new InvalidOperationException($"expected three balloons, found {view.Balloons.Count}");
    }

    public IReadOnlyList<BalloonObject> Balloons => view.Balloons;

    static Vector2 Sweep(int contact, int frame)
    {
        float t = frame / 60f, phase = contact * 0.7f;
        float x = 0.6f + 0.28f * MathF.Sin(t * 1.3f + phase);
        float y = 0.65f + 0.18f * MathF.Cos(t * 1.7f + phase * 1.3f);
        return new Vector2(x * AppRun.Width, y * AppRun.Height);
    }

    Vector2 At(BalloonObject b) => run.Host.WorldToScreen(b.placement.position);

    static bool Resting(BalloonObject b) => b.CurrentState == BalloonObject.State.StateA && b.Anim == BalloonObject.AnimType.None && b.touchFingerId == -1;

    /// <summary>Eleven fingers: contacts 0–2 tap the balloons, 3–10 sweep.</summary>
    public void Eleven(int frame)
    {
        for (int c = 3; c <= 10; c++) Move(c, Sweep(c, frame));
        for (int c = 0; c < 3; c++)
        {
            var b = view.Balloons[c];
            if (down[c]) Lift(c, At(b)); // down one frame, up the next: a tap, the balloon flies off
            else if (Resting(b)) Land(c, At(b));
        }
    }

    /// <summary>Twelve fingers, all sweeping.</summary>
    public void Twelve(int frame)
    {
        for (int c = 0; c < 12; c++) Move(c, Sweep(c, frame));
    }

    /// <summary>With twelve down: four lift, three land on the balloons (eleven: dispatched, so they are grabbed), the fourth lands again (twelve: nothing dispatched, the balloons fly).</summary>
    public void LaunchUnderTwelve(int frame)
    {
        for (int c = 0; c < 4; c++) Lift(c, Sweep(c, frame));
        run.Step();
        for (int c = 0; c < 3; c++) Land(c, At(view.Balloons[c]));
        run.Step();
        Land(3, Sweep(3, frame));
        run.Step();
        run.Step();
    }

    int flightSamples, countedFrames;

    /// <summary>Counts the balloons in flight (call once a frame); <see cref="FlyingShare"/> is the share since <see cref="ResetCount"/>.</summary>
    public void Count()
    {
        flightSamples += view.Balloons.Count(b => b.Anim == BalloonObject.AnimType.Fly);
        countedFrames++;
    }

    public void ResetCount() => flightSamples = countedFrames = 0;

    public double FlyingShare => countedFrames == 0 ? 0 : flightSamples / (3.0 * countedFrames);

    /// <summary>
    /// Lifts every finger, lets three fingers tap an empty spot (a balloon keeps the finger that held
    /// it when that finger's lift was never dispatched, and an ended touch of that finger frees it),
    /// and waits until every balloon is home again.
    /// </summary>
    public void Settle()
    {
        for (int c = 0; c < down.Length; c++)
            if (down[c]) Lift(c, Sweep(c, 0));
        run.Step(2);
        var empty = new Vector2(AppRun.Width * 0.5f, AppRun.Height * 0.7f);
        for (int c = 0; c < 3; c++) Land(c, empty);
        run.Step();
        for (int c = 0; c < 3; c++) Lift(c, empty);
        run.Step();
        if (run.StepUntil(() => view.Balloons.All(Resting), 900) == null)
            throw new InvalidOperationException("the balloons did not come home");
    }

    void Move(int c, Vector2 p)
    {
        if (down[c]) run.Host.TouchMove(c, p);
        else Land(c, p);
    }

    void Land(int c, Vector2 p)
    {
        run.Host.TouchDown(c, p);
        down[c] = true;
    }

    void Lift(int c, Vector2 p)
    {
        run.Host.TouchUp(c, p);
        down[c] = false;
    }
}
