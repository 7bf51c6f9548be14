using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 2, the house: struck and rung bodies (a two-note door chime, a bell telephone's
/// clapper, knuckles on a wooden door, a clock's tick and tock, a spoon stirring in a porcelain
/// cup), air and motors (the kettle's whistle, the vacuum cleaner), the tap's squeak and the
/// water pouring into the sink, a door hinge's stick-slip squeal and a sleeper's snore.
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
                Bell(x, t, k % 2 == 0 ? 1050 : 1180, [(1, 1, 0.08), (2.31, 0.3, 0.05), (3.93, 0.12, 0.03), (5.7, 0.04, 0.02)], 0.25, 0.8);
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
        var x = Buffer(1.6);
        // The whistle comes in breathy and low and settles on its note, softly, with the steam's hiss.
        Func<double, double> hz = t => Curve(0, 1350, 0.35, 1650, 1.2, 1720)(t) * (1 + 0.008 * Math.Sin(2 * Math.PI * 5 * t));
        Func<double, double> tone = t => Swell(t, 0, 0.25, 0.75, 0.45);
        Func<double, double> steam = t => Swell(t, 0, 0.02, 0.95, 0.45);
        Tone(x, 0, 1.6, hz, tone, [1, 0.05], 0.6);
        Hiss(x, 0, 1.6, hz, Const(300), tone, seed: 73, gain: 2);
        Hiss(x, 0, 1.6, Const(3500), Const(4000), steam, seed: 79, gain: 0.6);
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
        var x = Buffer(2.3);
        // The handle turned: a short rubbery squeak, its harmonics kept under 4 kHz (higher, it is
        // shrill), fading out under the water as it comes on.
        Buzz(x, 0, 0.3, Curve(0, 650, 0.18, 980), t => Swell(t, 0, 0.008, 0.12, 0.16), tilt: 8, jitter: 0.04, flutter: 0.3, seed: 91, gain: 1.0, topHz: 4000);
        // Then the water pours into the sink: a rushing stream whose level wanders, thick with
        // small bubbles, and the drain's gurgle as the basin fills.
        var wander = new Smooth(new Noise(93), 0.05);
        Func<double, double> amp = t => t < 0.26 ? Strike(t, 0.13, 0.13, 1e9) : Swell(t, 0.13, 0.13, 1.54, 0.4);
        Hiss(x, 0, 2.3, Const(1100), Const(1600), t => amp(t) * (0.8 + 0.2 * wander.Next()), seed: 97, gain: 1.3);
        Hiss(x, 0, 2.3, Const(3800), Const(4000), amp, seed: 99, gain: 0.35);
        var n = new Noise(101);
        for (int k = 0; k < 700; k++)
        {
            double t = Between(n, 0.18, 2.0);
            Bubble(x, t, Between(n, 350, 1500), Between(n, 0.006, 0.02), Between(n, 8, 20), 0.2 * amp(t) * Between(n, 0.3, 1));
        }
        double[] gurgle = [0.7, 0.78, 1.15, 1.22, 1.3, 1.65, 1.74];
        foreach (double t in gurgle) Bubble(x, t, Between(n, 180, 300), 0.04, 30, 0.45);
        return Finish(x);
    }

    static RenderedClip Creak()
    {
        var x = Buffer(2.0);
        // A hinge sticking and slipping as the door swings slowly: each slip is a tick that rings
        // the hinge pin and the door's wood (narrow resonances, 300-1500 Hz, the squeak), the
        // ticks coming unevenly, a few at first, then faster until they run together into a
        // squeal, slowing again, and a last run as the door opens wide.
        Func<double, double> rate = Curve(0, 15, 0.3, 40, 0.6, 220, 0.8, 360, 1.0, 120, 1.2, 40, 1.45, 300, 1.7, 80);
        Func<double, double> amp = t => Swell(t, 0, 0.001, 1.7, 0.15) * (0.55 + 0.45 * Math.Min(1, rate(t) / 200));
        var n = new Noise(103);
        for (double t = 0; t < 1.85; t += Between(n, 0.88, 1.12) / rate(t))
        {
            double pin = Between(n, 0.97, 1.03);
            Impact(x, t, [(620 * pin, 0.02, 1), (1050 * pin, 0.016, 0.8), (1420 * pin, 0.012, 0.5), (330, 0.01, 0.3)], 0.6, t == 0 ? 0.5 : 0.3 * amp(t), seed: (ulong)(700 + 1000 * t), noise: 0.1);
        }
        return Finish(x); // evened out, so the lone early ticks are not lost under the squeal
    }

    static readonly (double, double, double)[] Porcelain = [(1580, 0.07, 1), (2710, 0.05, 0.7), (3940, 0.035, 0.5), (5260, 0.022, 0.35), (7100, 0.012, 0.3)];

    static RenderedClip Teacup()
    {
        var x = Buffer(1.5);
        // A spoon clinked on a porcelain cup: tink ... tink-tink, each a clear ring that dies in
        // a moment (no rattle between them: a run of quick clinks is heard as sleigh bells).
        Impact(x, 0, Porcelain, 0.3, 1, seed: 109, noise: 0.2);
        Impact(x, 0.42, Porcelain, 0.3, 0.85, seed: 119, noise: 0.2);
        Impact(x, 0.62, Porcelain.Select(m => (m.Item1 * 1.01, m.Item2, m.Item3)).ToArray(), 0.3, 0.9, seed: 121, noise: 0.2);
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
