using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 3, weather and nature in the garden: rain as countable drops pattering over a soft hiss, a
/// soft distant thunder (a rumble kept above the smallest speakers' floor), gusts of wind, a wave
/// breaking and washing back, a babbling stream and a fish's big bubbles (both from the bubble
/// model at different sizes), a frog's pulsed ribbit, a splash, a crackling campfire, and wind
/// chimes: untuned tubes ringing long and overlapping.
/// </summary>
public static class NatureSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/NatureSounds.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, Rain), Clip(2, Thunder), Clip(3, Wind), Clip(4, Waves), Clip(5, Stream),
        Clip(6, Frog), Clip(7, Splash), Clip(8, Campfire), Clip(9, FishBubbles), Clip(10, WindChimes),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render) => new($"sound_3_{k}", ClipKind.Effect, [SoundKit.Self, Self], _ => render());

    static RenderedClip Rain()
    {
        var x = Buffer(2.2);
        // Drops you can count, near and far, pattering on leaves and plinking into puddles, over a
        // soft hiss of the rain further off. Most drops are faint; a few near ones are loud. Each
        // drop lands over most of a millisecond and none is much louder than the rest: a sharper or
        // lone loud contact is a crackle, not water.
        Func<double, double> amp = t => Swell(t, 0, 0.02, 1.6, 0.5);
        Hiss(x, 0, 2.2, Const(4500), Const(7000), amp, seed: 131, gain: 0.2);
        var n = new Noise(137);
        for (int k = 0; k < 420; k++)
        {
            double t = k == 0 ? 0 : Between(n, 0, 2.0);
            double g = k == 0 ? 0.6 : Math.Min(0.3, amp(t) * 0.6 * Math.Pow(Between(n, 0.2, 1), 1.5));
            if (k % 2 == 0) Impact(x, t, [(Between(n, 2500, 4500), Between(n, 0.0015, 0.004), 1), (Between(n, 700, 1400), 0.005, 0.4)], 0.8, 0.5 * g, seed: (ulong)(1000 + k), noise: 0.15);
            else Bubble(x, t, Between(n, 1400, 3800), Between(n, 0.006, 0.015), Between(n, 12, 30), 0.45 * g);
        }
        return Finish(x, struck: true);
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
        var x = Buffer(1.15);
        // rib – bit, twice: each syllable a train of throat pulses through a bright, narrow mouth.
        double[] at = [0, 0.16, 0.55, 0.71];
        for (int k = 0; k < at.Length; k++)
            Voice(x, at[k], 0.16, Const(k % 2 == 0 ? 95 : 110), t => Swell(t, 0, 0.008, 0.06, 0.05),
                [new(Const(650), 300), new(Curve(0, 1300, 0.1, 1800), 400), new(Const(2600), 500, 0.4)],
                tilt: 1, breath: 0.1, rough: 0.8, seed: 193 + (ulong)k);
        return Finish(x);
    }

    static RenderedClip Splash()
    {
        var x = Buffer(1.2);
        // A pebble dropping into a pond: the plop (the cavity it opens ringing up in pitch as it
        // closes), the splash thrown up a moment later rising over a few milliseconds (a sudden
        // one is a bang), and its droplets pattering back.
        Bubble(x, 0, 330, 0.045, 28, 0.9);
        Bubble(x, 0.012, 520, 0.03, 20, 0.35);
        Hiss(x, 0.025, 0.5, Const(2200), Const(3000), t => Strike(t, 0, 0.025, 0.08), seed: 197, gain: 1.4);
        var n = new Noise(199);
        for (int k = 0; k < 70; k++)
        {
            double t = Between(n, 0.1, 0.75);
            Bubble(x, t, Between(n, 1200, 3500), Between(n, 0.003, 0.01), 10, 0.22 * Math.Exp(-(t - 0.1) / 0.25));
        }
        return Finish(x, struck: true);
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

    static RenderedClip FishBubbles()
    {
        var x = Buffer(1.4);
        // Bubbles rising from a fish: a stream of small bloops in quick uneven puffs, bigger
        // (lower) ones among many little ones, each rising in pitch as it nears the surface.
        var n = new Noise(227);
        double t = 0;
        for (int k = 0; t < 1.1; k++)
        {
            bool big = k % 5 == 0;
            Bubble(x, t, big ? Between(n, 280, 420) : Between(n, 600, 1300), big ? 0.035 : Between(n, 0.012, 0.025), big ? 8 : 12, big ? 0.6 : Between(n, 0.25, 0.45));
            t += k % 7 == 6 ? Between(n, 0.1, 0.16) : Between(n, 0.03, 0.07);
        }
        return Finish(x, struck: true);
    }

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
