using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 6, birds and insects in the park: a songbird's quick warbled phrase, the cuckoo's
/// two falling notes, a crow's harsh caws, a woodpecker drumming, an owl's soft hoots, a
/// seagull's laughing yelps, a bumblebee's rough buzz, a cricket's chirps, a chick's peeps
/// and a mosquito's thin whine. Bird calls are whistles (near-pure tones with fast pitch
/// movement) or, for the harsh ones, voices; the insects are unsteady buzzes, never a steady tone.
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
        // caw – caw – caw: harsh and raspy, an open "kraa" that is a rattle more than a note (a
        // rough buzz whose every cycle differs, its level juddering about seventy times a
        // second), loud at once and falling at its end. Breathy and smooth, it is a monkey's hoot.
        for (int k = 0; k < 3; k++)
        {
            var caw = Buffer(0.4);
            Buzz(caw, 0, 0.34, Curve(0, 520, 0.06, 560, 0.3, 430), t => Swell(t, 0, 0.001, 0.2, 0.12), tilt: 1, jitter: 0.18, flutter: 0.8, seed: 409 + (ulong)k);
            var throat = Resonate(caw, (1300, 500, 1), (1900, 600, 0.9), (2900, 900, 0.6));
            double judder = 0;
            int i0 = (int)(0.42 * k * Rate);
            for (int i = 0; i < caw.Length && i0 + i < x.Length; i++)
            {
                judder += 2 * Math.PI * 70 / Rate;
                x[i0 + i] += (throat[i] + 0.35 * caw[i]) * (0.55 + 0.45 * Math.Sin(judder));
            }
        }
        return Finish(x);
    }

    static RenderedClip Woodpecker()
    {
        var x = Buffer(1.6);
        // Drum rolls on a dead branch, about seventeen knocks a second: each knock dry wood (its
        // ring gone in a few milliseconds; a longer one is a bell), a little different from the
        // last, the rolls of uneven length fading as each ends.
        var n = new Noise(419);
        foreach (var (roll, count) in new[] { (0.0, 12), (0.85, 9) })
            for (int k = 0; k < count; k++)
            {
                double wood = Between(n, 0.93, 1.07);
                Impact(x, roll + k / 17.0, [(700 * wood, 0.008, 1), (1500 * wood, 0.005, 0.6), (2600 * wood, 0.003, 0.4)], 0.5, 1 - 0.35 * k / count, seed: 419 + (ulong)(k + 20 * roll), noise: 0.4);
            }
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
        // A bumblebee's rough buzz: the wings beat about 150 times a second, unevenly, the pitch
        // and level lurching as it bumbles near and away; nothing of a bow's steady tone in it.
        var at = Wander(445, 0.25, 2.0);
        var wings = Buffer(2.0);
        Buzz(wings, 0, 2.0, t => 150 * (1 + 0.08 * at(t)), t => Swell(t, 0, 0.02, 1.45, 0.45) * (0.8 + 0.2 * at(t)),
            tilt: 2, jitter: 0.06, flutter: 0.3, seed: 443);
        var body = Resonate(wings, (600, 900, 1), (1500, 1500, 0.6), (3000, 2500, 0.35));
        for (int i = 0; i < x.Length; i++) x[i] = body[i] + 0.3 * wings[i];
        return Finish(x);
    }

    static RenderedClip Cricket()
    {
        var x = Buffer(1.8);
        // Chirps of three or four wing-strokes, about three chirps a second but never quite evenly,
        // each stroke a ringing tone round 4.3 kHz eased in and out, softer strokes at each chirp's edges.
        var n = new Noise(457);
        double at = 0;
        for (int c = 0; c < 5; c++)
        {
            int strokes = c % 2 == 0 ? 4 : 3;
            double hz = Between(n, 4200, 4400);
            for (int k = 0; k < strokes; k++)
            {
                double g = (k == 0 || k == strokes - 1 ? 0.7 : 1) * Between(n, 0.8, 1);
                Tone(x, at + k * 0.024, 0.03, Const(hz), t => g * Swell(t, 0, 0.004, 0.006, 0.012), [1, 0.03], 0.5);
            }
            at += Between(n, 0.29, 0.37);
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
        var x = Buffer(2.3);
        // A mosquito flying round the head: its thin whine (wings beating near 600 times a second,
        // a hard buzz of odd harmonics, each beat a little different), close by the ear at first
        // and flying off, then diving past again nearer and once more further away: its level
        // swelling and fading with each pass, its pitch dropping as it goes by (higher coming,
        // lower going) and darting between. Never steady in pitch or level, so never a bow.
        (double at, double near, double width)[] passes = [(0.06, 1, 0.12), (1.0, 1, 0.12), (1.8, 0.55, 0.16)];
        var dart = Wander(451, 0.09, 2.3);
        Func<double, double> doppler = t => passes.Sum(p => -0.07 * p.near * Math.Tanh((t - p.at) / (p.width * 0.8))) + 0.02 * dart(t);
        Func<double, double> loud = t => 0.04 + passes.Sum(p => p.near / (1 + Math.Pow((t - p.at) / p.width, 2)));
        var wings = Buffer(2.3);
        Buzz(wings, 0, 2.3, t => 590 * (1 + doppler(t)), t => Swell(t, 0, 0.004, 1.85, 0.4),
            tilt: 3, jitter: 0.04, flutter: 0.4, seed: 449, topHz: 9000);
        // odd harmonics stronger: the wave pinched toward a square by folding it softly, then
        // brought near and far
        for (int i = 0; i < x.Length; i++) x[i] = loud(i / (double)Rate) * (Math.Tanh(3 * wings[i]) / 3 + 0.3 * wings[i]);
        return Finish(x, struck: true); // uncompressed: the swell past the ear is the point, and it starts close
    }
}
