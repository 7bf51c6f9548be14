using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 6, birds and insects in the park: a songbird's quick warbled phrase, the cuckoo's
/// two falling notes, a crow's harsh caws, a woodpecker drumming, an owl's soft hoots, a
/// seagull's laughing yelps, a bumblebee's buzz flying by, a cricket's chirps, a chick's peeps
/// and a mosquito's thin whine. Bird calls are whistles (near-pure tones with fast pitch
/// movement) or, for the harsh ones, voices; the insects are buzzing pulse trains.
/// </summary>
public static class BirdSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/BirdSounds.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, Songbird), Clip(2, Cuckoo), Clip(3, Crow), Clip(4, Woodpecker), Clip(5, Owl),
        Clip(6, Seagull), Clip(7, Bee), Clip(8, Cricket), Clip(9, Chick), Clip(10, Mosquito),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render) => new($"sound_6_{k}", ClipKind.Effect, [SoundKit.Self, Self], _ => render());

    static Formant F(double hz, double bw, double gain = 1) => new(Const(hz), bw, gain);

    static RenderedClip Songbird()
    {
        var x = Buffer(1.6);
        var n = new Noise(401);
        double t = 0;
        // Quick rising and falling whistles, then a fast trill.
        for (int k = 0; k < 6; k++)
        {
            double a = Between(n, 2600, 3600), b = Between(n, 3800, 5200), len = Between(n, 0.06, 0.1);
            bool up = k % 2 == 0;
            Tone(x, t, len, Curve(0, up ? a : b, len, up ? b : a), u => Swell(u, 0, 0.005, len - 0.03, 0.025), [1, 0.06], 0.5);
            t += len + 0.04;
        }
        for (int k = 0; k < 12; k++, t += 0.035)
            Tone(x, t, 0.03, Curve(0, 4200, 0.03, 3300), u => Swell(u, 0, 0.003, 0.012, 0.015), [1, 0.05], 0.45);
        return Finish(x);
    }

    static RenderedClip Cuckoo()
    {
        var x = Buffer(2.0);
        // cu – ckoo, twice: a soft hollow whistle falling a major third.
        foreach (double at in new[] { 0.0, 0.9 })
        {
            Tone(x, at, 0.2, Curve(0, 700, 0.18, 690), t => Swell(t, 0, 0.01, 0.12, 0.06), [1, 0.12, 0.04], 0.5);
            Tone(x, at + 0.26, 0.4, Curve(0, 560, 0.35, 545), t => Swell(t, 0, 0.015, 0.22, 0.15), [1, 0.12, 0.04], 0.5);
        }
        return Finish(x);
    }

    static RenderedClip Crow()
    {
        var x = Buffer(1.5);
        for (int k = 0; k < 3; k++)
            Voice(x, 0.45 * k, 0.38, Curve(0, 520, 0.1, 560, 0.32, 470), t => Swell(t, 0, 0.012, 0.22, 0.12),
                [new(Curve(0, 900, 0.1, 1300, 0.3, 1100), 400), F(1900, 500, 0.8), F(3000, 700, 0.4)],
                tilt: 3, breath: 0.6, rough: 1.2, seed: 409 + (ulong)k);
        return Finish(x);
    }

    static RenderedClip Woodpecker()
    {
        var x = Buffer(1.6);
        // Two drum rolls on a dead branch, eighteen beaks a second, fading as each roll ends.
        foreach (double roll in new[] { 0.0, 0.75 })
            for (int k = 0; k < 11; k++)
                Impact(x, roll + k / 18.0, [(950, 0.012, 1), (1650, 0.008, 0.6), (2600, 0.005, 0.4)], 0.5, 1 - 0.05 * k, seed: 419 + (ulong)k, noise: 0.4);
        return Finish(x, struck: true);
    }

    static RenderedClip Owl()
    {
        var x = Buffer(2.2);
        // hoo … hoo-hoo-hoooo: breathy low whistles.
        double[] at = [0, 0.55, 0.8, 1.05];
        double[] len = [0.35, 0.18, 0.18, 0.65];
        for (int k = 0; k < at.Length; k++)
        {
            double l = len[k];
            Tone(x, at[k], l + 0.15, Curve(0, 400, l, 385), t => Swell(t, 0, 0.015, l - 0.05, 0.12), [1, 0.18, 0.06, 0.03], 0.5);
            Hiss(x, at[k], l + 0.15, Const(400), Const(120), t => Swell(t, 0, 0.015, l - 0.05, 0.12), seed: 431 + (ulong)k, gain: 1.5);
        }
        return Finish(x);
    }

    static RenderedClip Seagull()
    {
        var x = Buffer(1.7);
        // A long mewing yelp, then quick laughing ones.
        double[] at = [0, 0.55, 0.8, 1.05, 1.3];
        double[] len = [0.45, 0.18, 0.18, 0.18, 0.22];
        for (int k = 0; k < at.Length; k++)
        {
            double l = len[k];
            Voice(x, at[k], l + 0.05, Curve(0, 1000, l * 0.3, 1350, l, 900), t => Swell(t, 0, 0.012, l - 0.06, 0.05),
                [F(1400, 500), F(2800, 700, 0.6), F(4200, 900, 0.3)], tilt: 4, breath: 0.2, rough: 0.4, seed: 439 + (ulong)k);
        }
        return Finish(x);
    }

    static RenderedClip Bee()
    {
        var x = Buffer(2.0);
        // The wings' buzz, its pitch and level rising and falling as the bee flies past and back.
        Func<double, double> hz = t => 215 * (1 + 0.06 * Math.Sin(2 * Math.PI * 0.8 * t) + 0.015 * Math.Sin(2 * Math.PI * 9 * t));
        Voice(x, 0, 2.0, hz, t => Swell(t, 0, 0.02, 1.4, 0.45) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 0.8 * t + 1)),
            [F(700, 500), F(1600, 700, 0.8), F(3200, 1000, 0.4)], tilt: 3, breath: 0.1, rough: 0.3, seed: 443);
        return Finish(x);
    }

    static RenderedClip Cricket()
    {
        var x = Buffer(1.8);
        // Chirps of four wing-strokes, three chirps a second, each stroke a ringing 4.6 kHz tone.
        for (int c = 0; c < 5; c++)
            for (int k = 0; k < 4; k++)
            {
                double at = c * 0.33 + k * 0.022;
                Tone(x, at, 0.03, Const(4600), t => Swell(t, 0, 0.002, 0.008, 0.01), [1, 0.05], 0.5);
            }
        return Finish(x, struck: true);
    }

    static RenderedClip Chick()
    {
        var x = Buffer(1.5);
        double[] at = [0, 0.22, 0.44, 0.72, 0.94];
        for (int k = 0; k < at.Length; k++)
            Tone(x, at[k], 0.16, Curve(0, 3900, 0.03, 4300, 0.13, 3000), t => Swell(t, 0, 0.006, 0.07, 0.05), [1, 0.15, 0.05], 0.5);
        return Finish(x);
    }

    static RenderedClip Mosquito()
    {
        var x = Buffer(2.0);
        // A thin high whine that comes close to the ear and goes, its pitch wavering.
        Func<double, double> hz = t => 620 * (1 + 0.04 * Math.Sin(2 * Math.PI * 1.3 * t) + 0.01 * Math.Sin(2 * Math.PI * 11 * t));
        Voice(x, 0, 2.0, hz, t => Swell(t, 0, 0.02, 1.4, 0.45) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 0.6 * t + 1.2)),
            [F(1900, 900), F(3800, 1200, 0.6)], tilt: 1, breath: 0.05, rough: 0.1, seed: 449);
        return Finish(x);
    }
}
