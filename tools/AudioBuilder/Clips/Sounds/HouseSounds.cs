using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 2, the house: struck and rung bodies (a two-note door chime, a bell telephone's
/// clapper, knuckles on a wooden door, a clock's tick and tock, a rubber ball bouncing on the
/// floor), the kettle's whistle, water (a toilet flushed, swirling and gulping and refilling; the
/// tap splashing into a filling glass), a rubber bath duck's squeaks and a sleeper's snore.
/// </summary>
public static class HouseSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/HouseSounds.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, Doorbell), Clip(2, Telephone), Clip(3, Knock), Clip(4, Clock), Clip(5, Kettle),
        Clip(6, Flush), Clip(7, Tap), Clip(8, RubberDuck), Clip(9, BouncingBall), Clip(10, Snore),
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

    static RenderedClip Flush()
    {
        var x = Buffer(2.4);
        // A toilet flushed: the lever's plastic clunk and the valve's knock inside the cistern;
        // the water rushes into the bowl and swirls (a broadband wash, over it a resonant band
        // that climbs as the swirl speeds up, and a crackle of bubbly gurgles); the drain gulps
        // the bowl empty, three big glugs slowing; then the cistern refills, a thin hiss fading.
        Impact(x, 0, [(240, 0.03, 1), (610, 0.018, 0.6), (1300, 0.008, 0.3)], 2.0, 0.7, seed: 80, noise: 0.4); // the lever
        Impact(x, 0.09, [(170, 0.04, 1), (420, 0.02, 0.5)], 3.0, 0.5, seed: 81, noise: 0.3);                        // the valve
        Func<double, double> rush = t => Swell(t, 0.1, 0.12, 0.85, 0.45);
        var surge = Wander(82, 0.06, 2.4);
        Hiss(x, 0, 2.4, Const(1400), Const(2600), t => rush(t) * (0.85 + 0.15 * surge(t)), seed: 83, gain: 1.1);
        Hiss(x, 0, 2.4, Curve(0.1, 800, 0.7, 1300, 1.2, 1750), Const(320), rush, seed: 84, gain: 3.5);
        Hiss(x, 0, 2.4, Const(4200), Const(3500), rush, seed: 85, gain: 0.3);
        var n = new Noise(86);
        for (int k = 0; k < 160; k++)
        {
            double t = Between(n, 0.2, 1.35);
            Bubble(x, t, Between(n, 350, 1100), Between(n, 0.006, 0.018), Between(n, 8, 20), 0.22 * rush(t) * Between(n, 0.3, 1));
        }
        // The drain's gulp: the swirl's band sinks as the bowl empties, and the big glugs.
        Hiss(x, 1.2, 0.7, Curve(0, 900, 0.5, 380), Const(200), t => Swell(t, 0, 0.1, 0.25, 0.35), seed: 87, gain: 3.0);
        foreach (var (at, hz, g) in new[] { (1.3, 330.0, 1.0), (1.46, 290.0, 0.85), (1.68, 250.0, 0.65) })
        {
            Bubble(x, at, hz, 0.05, 6, 1.2 * g);
            Bubble(x, at + 0.015, hz * 2.1, 0.025, 8, 0.5 * g);
            for (int k = 0; k < 6; k++) // each glug's gurgle
                Bubble(x, at + Between(n, 0.01, 0.1), Between(n, 400, 900), Between(n, 0.008, 0.02), 12, 0.3 * g * Between(n, 0.4, 1));
        }
        // The cistern refilling: a thin hiss through the valve, fading away.
        Hiss(x, 1.55, 0.75, Const(3200), Const(1800), t => Swell(t, 0, 0.2, 0.15, 0.35), seed: 88, gain: 0.45);
        return Finish(x);
    }

    static RenderedClip Tap()
    {
        var x = Buffer(2.4);
        // The handle turned: a short rubbery squeak, its harmonics kept under 4 kHz (higher, it is
        // shrill), fading out under the water as it comes on.
        Squeak(x, 0, 0.3, Curve(0, 650, 0.18, 980), t => Ease(t, 0.003) * Swell(t, 0, 0.008, 0.12, 0.16), seed: 91, gain: 0.8);
        // Then the water: a stream splashing into water, the sound that says "tap" first (a
        // splashy wash that wanders, and a dense run of bubbles bursting at the stream's foot),
        // and under it, softer, the ring of the air left in the glass, a tube closed by the
        // water, whose note climbs ever faster as the glass fills, about 480 Hz to 1.9 kHz. Loud,
        // that glide alone was a slide whistle.
        const double on = 0.2, off = 1.85;
        Func<double, double> air = t => 480 / (1 - 0.75 * Math.Clamp((t - on) / (off - on), 0, 1));
        Func<double, double> flow = t => Ease(t - on, 0.06) * Swell(t, on, 0.06, off - on - 0.06, 0.05);
        var wander = new Smooth(new Noise(93), 0.02);
        Hiss(x, 0, 2.4, Const(2200), Const(3200), t => flow(t) * (0.6 + 0.4 * wander.Next()), seed: 97, gain: 0.55);
        Hiss(x, 0, 2.4, Const(900), Const(900), flow, seed: 98, gain: 0.35);
        Hiss(x, 0, 2.4, air, Const(60), flow, seed: 99, gain: 1.6);
        var n = new Noise(101);
        for (int k = 0; k < 700; k++)
        {
            double t = Between(n, on, off);
            Bubble(x, t, Between(n, 500, 2600), Between(n, 0.003, 0.012), Between(n, 10, 30), 0.16 * flow(t) * Math.Pow(Between(n, 0.2, 1), 2));
        }
        // Turned off: the handle's short squeak back.
        Squeak(x, 1.86, 0.14, Curve(0, 900, 0.1, 700), t => Swell(t, 0, 0.01, 0.04, 0.08), seed: 102, gain: 0.5);
        return Finish(x);
    }

    /// <summary>
    /// The tap handle's rubbery squeak: a few fixed harmonics, all under 4 kHz, whose level
    /// flutters. Fixed, because a buzz whose top harmonic comes and goes as its pitch jitters
    /// ticks at every change.
    /// </summary>
    static void Squeak(double[] x, double start, double seconds, Func<double, double> hz, Func<double, double> amp, ulong seed, double gain)
    {
        var flutter = Wander(seed, 0.012, seconds);
        Tone(x, start, seconds, hz, t => amp(t) * (1 + 0.3 * flutter(t)), [1, 0.5, 0.3, 0.15], gain);
    }

    static RenderedClip RubberDuck()
    {
        var x = Buffer(1.6);
        // A rubber bath duck squeezed twice: squee-eek ... squee-eek. Air forced out through the
        // squeaker's reed: a clean, bright squeal that jumps up as the squeeze bites and sags as
        // it gives, a little wheezy with the air round the reed; between, the toy's air refilling
        // through the reed with a soft little suck.
        double[] at = [0, 0.78];
        for (int k = 0; k < at.Length; k++)
        {
            double s = k == 0 ? 1 : 0.97;
            Func<double, double> hz = t => s * Curve(0, 1500, 0.04, 1560, 0.07, 2150, 0.16, 2080, 0.34, 1820, 0.42, 1700)(t)
                * (1 + 0.006 * Math.Sin(2 * Math.PI * 23 * t));
            Func<double, double> amp = t => Swell(t, 0, 0.012, 0.34, 0.08);
            Tone(x, at[k], 0.44, hz, amp, [1, 0.45, 0.25, 0.12, 0.06], 0.5);
            Hiss(x, at[k], 0.44, hz, Const(90), amp, seed: 131 + (ulong)k, gain: 1.4);          // the wheeze on the note
            Hiss(x, at[k], 0.44, t => 2 * hz(t), Const(400), amp, seed: 135 + (ulong)k, gain: 0.3);
            // The refill: a quick breath in through the reed, rising, faint.
            Hiss(x, at[k] + 0.48, 0.2, Curve(0, 900, 0.16, 1600), Const(700), t => Swell(t, 0, 0.05, 0.04, 0.1), seed: 139 + (ulong)k, gain: 0.5);
        }
        return Finish(x);
    }

    static RenderedClip BouncingBall()
    {
        var x = Buffer(2.0);
        // A rubber ball dropped on a wooden floor: hollow bocks (the ball's air ringing, the
        // boards under it), each bounce reaching 0.75 of the last's speed, so the gaps and the
        // blows shrink by that much each time and the last ones run into a quick patter.
        (double, double, double)[] body = [(560, 0.035, 1), (1130, 0.018, 0.45), (1720, 0.01, 0.25), (240, 0.03, 0.5), (3100, 0.004, 0.15)];
        double t = 0, gap = 0.42, blow = 1;
        for (int k = 0; gap > 0.012; k++)
        {
            Impact(x, t, body, 1.2, blow, seed: 141 + (ulong)k, noise: 0.35);
            t += gap;
            gap *= 0.75;
            blow *= 0.8;
        }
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

    /// <summary>A raised-cosine rise from 0 to 1 over <paramref name="seconds"/>: an entry with no corner, so no tick.</summary>
    static double Ease(double t, double seconds) => t <= 0 ? 0 : t >= seconds ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / seconds);

    static Formant F(double hz, double bw, double gain = 1) => new(Const(hz), bw, gain);
}
