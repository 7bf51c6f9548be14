using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 2, the house: struck and rung bodies (a two-note door chime, a bell telephone's
/// clapper, knuckles on a wooden door, a clock's tick and tock, a spoon on a cup), air and
/// motors (the kettle's whistle, the vacuum cleaner), water from the tap as a stream of small
/// bubbles, a door hinge's stick-slip creak and a sleeper's snore.
/// </summary>
public static class HouseSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/HouseSounds.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, Doorbell), Clip(2, Telephone), Clip(3, Knock), Clip(4, Clock), Clip(5, Kettle),
        Clip(6, Vacuum), Clip(7, Tap), Clip(8, Creak), Clip(9, Teacup), Clip(10, Snore),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render) => new($"sound_2_{k}", ClipKind.Effect, [SoundKit.Self, Self], _ => render());

    static (double, double, double)[] Chime(double ring) =>
        [(1, 1, ring), (2.0, 0.25, ring * 0.5), (3.0, 0.12, ring * 0.3), (4.16, 0.06, ring * 0.2), (5.43, 0.03, ring * 0.12)];

    static RenderedClip Doorbell()
    {
        var x = Buffer(2.4);
        Bell(x, 0, 659.26, Chime(0.27), 0.5, 2.4);   // ding (E5)
        Bell(x, 0.5, 523.25, Chime(0.27), 0.5, 1.9); // dong (C5)
        return Finish(x, struck: true);
    }

    static RenderedClip Telephone()
    {
        var x = Buffer(2.3);
        // A clapper between two bells, 25 strikes a second, in two bursts.
        foreach (var (from, to) in new[] { (0.0, 0.75), (1.05, 1.7) })
        {
            int k = 0;
            for (double t = from; t < to; t += 0.04, k++)
                Bell(x, t, k % 2 == 0 ? 1050 : 1180, [(1, 1, 0.08), (2.31, 0.45, 0.05), (3.93, 0.25, 0.03), (5.7, 0.1, 0.02)], 0.25, 0.8);
        }
        return Finish(x, struck: true);
    }

    static readonly (double, double, double)[] Door = [(230, 0.045, 0.8), (390, 0.04, 1), (620, 0.03, 0.8), (960, 0.018, 0.5), (1500, 0.01, 0.3)];

    static RenderedClip Knock()
    {
        var x = Buffer(1.0);
        for (int k = 0; k < 3; k++) Impact(x, 0.22 * k, Door, 1.5, k == 2 ? 0.9 : 1, seed: 61 + (ulong)k, noise: 0.5);
        return Finish(x, struck: true);
    }

    static RenderedClip Clock()
    {
        var x = Buffer(2.0);
        for (int k = 0; k < 4; k++)
            Impact(x, 0.5 * k, k % 2 == 0
                ? [(2600, 0.035, 1), (4300, 0.02, 0.5), (1800, 0.04, 0.5)]    // tick
                : [(1250, 0.045, 1), (2000, 0.03, 0.5), (820, 0.05, 0.5)],    // tock
                1.2, 1, seed: 67 + (ulong)k, noise: 0.2); // the case rings a little, so a tick is not all peak
        return Finish(x, struck: true);
    }

    static RenderedClip Kettle()
    {
        var x = Buffer(2.0);
        Func<double, double> hz = t => Curve(0, 1850, 1.5, 2150)(t) * (1 + 0.006 * Math.Sin(2 * Math.PI * 5 * t));
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.45, 0.45);
        Tone(x, 0, 2.0, hz, amp, [1, 0.08, 0.02]);
        Hiss(x, 0, 2.0, hz, Const(250), amp, seed: 73, gain: 3);
        Hiss(x, 0, 2.0, Const(5000), Const(4000), amp, seed: 79, gain: 0.5);
        return Finish(x);
    }

    static RenderedClip Vacuum()
    {
        var x = Buffer(2.1);
        Func<double, double> hz = Curve(0, 140, 0.35, 195, 2.0, 198);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.5, 0.5);
        Tone(x, 0, 2.1, hz, amp, [0.5, 0.45, 0.4, 0.35, 0.3, 0.3, 0.25, 0.25, 0.2, 0.2], 0.3);
        Tone(x, 0, 2.1, t => hz(t) * 7.5, amp, [1, 0.2], 0.12); // the fan's whine
        Hiss(x, 0, 2.1, Const(1800), Const(2600), amp, seed: 83, gain: 2.2);
        Hiss(x, 0, 2.1, Const(5000), Const(4000), amp, seed: 89, gain: 0.7);
        return Finish(x);
    }

    static RenderedClip Tap()
    {
        var x = Buffer(2.0);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.4, 0.4);
        Hiss(x, 0, 2.0, Const(2500), Const(3500), amp, seed: 97, gain: 0.6);
        var n = new Noise(101);
        for (int k = 0; k < 220; k++)
        {
            double t = Between(n, 0, 1.75);
            Bubble(x, t, Between(n, 700, 2600), Between(n, 0.004, 0.014), Between(n, 4, 12), 0.25 * amp(t) * Between(n, 0.4, 1));
        }
        return Finish(x);
    }

    static RenderedClip Creak()
    {
        var x = Buffer(1.7);
        // A hinge sticking and slipping: pulses whose rate glides, each ringing the door's wood.
        Func<double, double> rate = Curve(0, 38, 0.5, 75, 1.0, 95, 1.35, 60);
        double t = 0;
        int k = 0;
        while (t < 1.35)
        {
            double a = Swell(t, 0, 0.02, 1.1, 0.25) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 3 * t));
            Impact(x, t, [(620, 0.006, 0.7 * a), (1100, 0.005, a), (1900, 0.004, 0.7 * a), (2900, 0.003, 0.4 * a)], 0.3, 1, seed: 103 + (ulong)k++, noise: 0.1);
            t += 1 / rate(t);
        }
        return Finish(x);
    }

    static RenderedClip Teacup()
    {
        var x = Buffer(1.8);
        double[] at = [0, 0.17, 0.34, 0.52];
        for (int k = 0; k < at.Length; k++)
            Impact(x, at[k], [(2750, 0.12, 1), (4650, 0.07, 0.6), (6900, 0.04, 0.35), (1900, 0.1, 0.3)], 0.4, k % 2 == 0 ? 1 : 0.8, seed: 109 + (ulong)k, noise: 0.15);
        return Finish(x, struck: true);
    }

    static RenderedClip Snore()
    {
        var x = Buffer(2.3);
        // Breathing in: the soft palate flutters about 45 times a second through an open throat.
        Voice(x, 0, 1.15, Curve(0, 44, 0.5, 48, 1.0, 42), t => Swell(t, 0, 0.015, 0.75, 0.35),
            [F(500, 250), F(1000, 300), F(2300, 500, 0.3)], tilt: 3, breath: 0.5, rough: 0.6, seed: 113);
        // Breathing out: a long soft whistle of air through the lips.
        Hiss(x, 1.2, 1.05, Curve(0, 1500, 0.9, 1300), Const(700), t => Swell(t, 0, 0.08, 0.5, 0.45), seed: 127, gain: 1.4);
        return Finish(x);
    }

    static Formant F(double hz, double bw, double gain = 1) => new(Const(hz), bw, gain);
}
