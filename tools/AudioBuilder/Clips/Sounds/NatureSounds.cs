using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 3, weather and the wild outdoors: rain as a dense patter of impacts in a soft wash, a
/// soft distant thunder (a rumble kept above the smallest speakers' floor), gusts of wind, a wave
/// breaking and washing back, a babbling stream (the bubble model), a frog's rattling ribbit, a
/// wolf howling at the moon, a crackling campfire, a lion's roar and grunts, and wind chimes:
/// untuned tubes ringing long and overlapping.
/// </summary>
public static class NatureSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/NatureSounds.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, Rain), Clip(2, Thunder), Clip(3, Wind), Clip(4, Waves), Clip(5, Stream),
        Clip(6, Frog), Clip(7, WolfHowl), Clip(8, Campfire), Clip(9, LionRoar), Clip(10, WindChimes),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render) => new($"sound_3_{k}", ClipKind.Effect, [SoundKit.Self, Self], _ => render());

    static RenderedClip Rain()
    {
        var x = Buffer(2.2);
        // A steady shower heard outdoors: a soft broadband wash, and in it a dense patter of
        // countless tiny impacts on leaves and ground (each a few milliseconds of noise ringing in
        // a leaf's or a stone's small body, no pitch to follow), a few heavier drops plopping into
        // a puddle. No bubble rings: rising chirps over running water are a tap or a splash.
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.65, 0.45);
        Hiss(x, 0, 2.2, Const(3000), Const(6000), amp, seed: 131, gain: 0.2);
        Hiss(x, 0, 2.2, Const(800), Const(1200), amp, seed: 132, gain: 0.12);
        var n = new Noise(137);
        var grain = new Noise(138);
        var body = new Resonator();
        for (int k = 0; k < 1100; k++)
        {
            double t = k == 0 ? 0.0005 : Between(n, 0, 2.05);
            double g = amp(t) * Math.Pow(Between(n, 0.1, 1), 3) * (k == 0 ? 1 : 0.8);
            body.Set(Between(n, 1500, 7000), Between(n, 1500, 4000));
            int i0 = (int)(t * Rate), len = (int)(Between(n, 0.002, 0.006) * Rate);
            for (int i = 0; i < len && i0 + i < x.Length; i++)
                x[i0 + i] += 0.5 * g * Math.Sin(Math.PI * i / len) * Math.Exp(-3.0 * i / len) * body.Run(grain.Next());
        }
        // The heavier drops: a dull plop into the puddle, a low short ring under a wet slap.
        foreach (double t in new[] { 0.23, 0.61, 0.97, 1.34, 1.72 })
            Impact(x, t + Between(n, -0.04, 0.04), [(Between(n, 380, 520), 0.012, 1), (Between(n, 900, 1200), 0.006, 0.4)], 2.0, 0.3, seed: (ulong)(1000 * t), noise: 0.4);
        return Finish(x);
    }

    static RenderedClip Thunder()
    {
        var x = Buffer(2.4);
        var roll = new Smooth(new Noise(139), 0.07);
        Func<double, double> amp = t => Swell(t, 0, 0.03, 0.45, 1.8);
        Hiss(x, 0, 2.4, Curve(0, 900, 0.4, 520, 2.0, 380), Const(700), t => amp(t), seed: 149, gain: 2.5);
        Hiss(x, 0, 0.6, Const(2200), Const(2500), t => Strike(t, 0, 0.01, 0.12), seed: 151, gain: 0.9); // the far crack, softened
        // The roll: the rumble's level wanders as the sound comes round the clouds.
        for (int i = 0; i < x.Length; i++) x[i] *= 0.6 + 0.4 * roll.Next();
        return Finish(x);
    }

    static RenderedClip Wind()
    {
        var x = Buffer(2.3);
        Func<double, double> gust = t => Swell(t, 0, 0.03, 1.6, 0.6) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 0.9 * t));
        Hiss(x, 0, 2.3, Curve(0, 500, 0.7, 950, 1.3, 650, 2.0, 1100), Const(160), gust, seed: 157, gain: 3);
        Hiss(x, 0, 2.3, Curve(0, 900, 1.2, 1500, 2.0, 1200), Const(1400), gust, seed: 163, gain: 0.9);
        return Finish(x);
    }

    static RenderedClip Waves()
    {
        var x = Buffer(2.4);
        // The wave breaks (a broad roar) and washes back up the sand (a fizz of foam that fades).
        Hiss(x, 0, 2.4, Curve(0, 700, 0.4, 1100, 2.0, 1600), Const(2200), t => Swell(t, 0, 0.012, 0.25, 1.3), seed: 167, gain: 2);
        Hiss(x, 0, 2.4, Const(5500), Const(6000), t => Swell(t, 0.1, 0.35, 0.3, 1.6), seed: 173, gain: 0.9);
        var n = new Noise(179);
        for (int k = 0; k < 150; k++)
        {
            double t = Between(n, 0.3, 1.9);
            Bubble(x, t, Between(n, 2000, 5500), Between(n, 0.002, 0.006), 10, 0.1 * Swell(t, 0.1, 0.35, 0.3, 1.6));
        }
        return Finish(x);
    }

    static RenderedClip Stream()
    {
        var x = Buffer(2.2);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.6, 0.5);
        Hiss(x, 0, 2.2, Const(1200), Const(1800), amp, seed: 181, gain: 0.3);
        var n = new Noise(191);
        Bubble(x, 0.0005, 900, 0.02, 10, 0.6);
        Bubble(x, 0.012, 640, 0.025, 10, 0.25);
        for (int k = 0; k < 160; k++)
        {
            double t = Between(n, 0, 1.95);
            Bubble(x, t, Between(n, 400, 1400), Between(n, 0.01, 0.03), Between(n, 5, 15), 0.3 * amp(t) * Between(n, 0.3, 1));
        }
        return Finish(x);
    }

    static RenderedClip Frog()
    {
        var x = Buffer(1.2);
        // rib-bit, twice. Each syllable is a rattle of separate throat pulses (about 45 a second,
        // slow enough to be heard one by one, not as a low voice: voiced at that rate it was a
        // pig's grunt), each pulse a short ring of the vocal sac; "rib" lower and longer, "bit"
        // higher, shorter and crisper.
        var n = new Noise(193);
        foreach (double call in new[] { 0.0, 0.55 })
            foreach (var (from, pulses, hz, rate) in new[] { (0.0, 7, 1150.0, 46.0), (0.2, 5, 1500.0, 52.0) })
                for (int k = 0; k < pulses; k++)
                {
                    double t = call + from + k / rate * Between(n, 0.96, 1.04);
                    double g = 1 - 0.45 * k / pulses; // struck hard at first, the sac emptying
                    double f = hz * (1 + 0.015 * k) * Between(n, 0.98, 1.02);
                    Impact(x, t, [(f, 0.006, 1), (f * 0.5, 0.008, 0.6), (f * 1.9, 0.003, 0.35)], 1.0, g, seed: (ulong)(300 + 1000 * t), noise: 0.25);
                }
        return Finish(x, struck: true);
    }

    static RenderedClip WolfHowl()
    {
        var x = Buffer(2.4);
        // Aa-oooooo: a breathy howl that rises slowly from about 350 to 600 Hz, holds with a slow
        // wobble and falls away, the mouth closing from "a" to "oo" as it goes (the formants
        // falling, the upper harmonics dying), the muzzle up and open at the start.
        Func<double, double> glide = Curve(0, 350, 0.55, 560, 0.9, 600, 1.55, 590, 2.05, 420, 2.3, 360);
        Func<double, double> hz = t => glide(t) * (1 + 0.012 * Math.Sin(2 * Math.PI * 3.2 * t) + 0.006 * Math.Sin(2 * Math.PI * 5.3 * t));
        Func<double, double> amp = t => Swell(t, 0, 0.008, 1.6, 0.7);
        Voice(x, 0, 2.35, hz, amp,
            [new(Curve(0, 850, 0.6, 700, 1.2, 620), 300), new(Curve(0, 1300, 0.6, 1000, 1.2, 850), 350, 0.6), new(Const(2700), 500, 0.12)],
            tilt: 9, breath: 0.8, rough: 0.2, seed: 197);
        return Finish(x);
    }

    static RenderedClip Campfire()
    {
        var x = Buffer(2.2);
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.6, 0.5);
        Hiss(x, 0, 2.2, Const(700), Const(900), amp, seed: 211, gain: 1.6); // the flames' soft roar
        var n = new Noise(223);
        double t = 0.001;
        for (int k = 0; t < 2.0; k++)
        {
            double g = Swell(t, 0, 0.001, 1.6, 0.5) * Between(n, 0.3, 0.8) * (k % 7 == 0 ? 1.6 : 1);
            Impact(x, t, [(Between(n, 1800, 5000), Between(n, 0.002, 0.005), 1), (Between(n, 700, 1500), 0.004, 0.5)], 0.4, 0.2 * g, seed: (ulong)(2000 + k), noise: 0.6);
            t += Between(n, 0.01, 0.12) * (k % 5 == 0 ? 2.5 : 1);
        }
        return Finish(x);
    }

    static RenderedClip LionRoar()
    {
        var x = Buffer(2.5);
        // RROOAARR, then uh … uh-uh-uh. A roar is a voice, not a rumble: a rough, creaky throat
        // (its pitch about 130 Hz climbing to 190 and sinking back, every cycle a little
        // different, its level shaken some 25 times a second: the growl) through a wide-open
        // mouth, the vowel opening from "o" to "aa" as it swells and closing as it falls away,
        // with a strong rush of breath. After it the lion's grunts, short and low, each gap
        // longer than the last.
        var roar = Buffer(2.5);
        Func<double, double> hz = Curve(0, 125, 0.35, 165, 0.7, 190, 1.0, 170, 1.3, 120);
        Voice(roar, 0, 1.35, hz, t => Swell(t, 0, 0.012, 0.83, 0.5) * Curve(0, 0.45, 0.5, 1)(t),
            [new(Curve(0, 520, 0.5, 780, 1.0, 700, 1.3, 520), 220), new(Curve(0, 950, 0.5, 1250, 1.3, 950), 280, 0.7), F(2500, 500, 0.25)],
            tilt: 4, breath: 1.2, rough: 1.0, seed: 241);
        var n = new Noise(251);
        (double at, double len, double hz)[] grunts = [(1.5, 0.16, 125), (1.86, 0.12, 118), (2.06, 0.12, 112), (2.3, 0.11, 105)];
        foreach (var (at, len, f0) in grunts)
            Voice(roar, at, len + 0.02, Curve(0, f0 * 1.1, len, f0 * 0.85), t => Swell(t, 0, 0.015, len * 0.35, len * 0.65),
                [F(620, 200), F(1050, 260, 0.6), F(2400, 500, 0.2)], tilt: 4, breath: 1.0, rough: 1.0, seed: 253 + (ulong)(at * 10));
        var growl = Wander(257, 0.02, 2.5);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            x[i] = roar[i] * (1 + 0.35 * Math.Sin(2 * Math.PI * 25 * t) * (0.6 + 0.4 * growl(t)));
        }
        return Finish(x);
    }

    static Formant F(double hz, double bw, double gain = 1) => new(Const(hz), bw, gain);

    static RenderedClip WindChimes()
    {
        var x = Buffer(2.5);
        // Five metal tubes of no scale, knocked by the clapper as the breeze swings it: irregular
        // strikes, often two close together, each tube ringing long with its beating pair of
        // modes (a tube is never quite round) so they pile up into a shimmer; the wind drops and
        // a hand stills them at the end.
        double[] tubes = [1187, 1338, 1529, 1712, 1981];
        double[] at = [0, 0.09, 0.31, 0.52, 0.58, 0.8, 1.02, 1.11, 1.35, 1.5];
        var n = new Noise(229);
        for (int k = 0; k < at.Length; k++)
        {
            double hz = tubes[(int)Between(n, 0, tubes.Length - 0.01)];
            Bell(x, at[k], hz, [(1, 1, 0.9), (1.004, 0.6, 0.8), (2.76, 0.4, 0.35), (2.768, 0.25, 0.3), (5.4, 0.15, 0.12), (8.93, 0.05, 0.05)],
                (k == 0 ? 0.4 : 0.3 * Between(n, 0.5, 1)), 2.5 - at[k]);
        }
        Damp(x, 1.8, 0.09);
        return Finish(x, struck: true);
    }
}
