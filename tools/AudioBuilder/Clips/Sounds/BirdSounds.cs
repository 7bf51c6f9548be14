using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 6, birds and insects in the park: a songbird's quick warbled phrase, the cuckoo's
/// two falling notes, a crow's raucous caws, a woodpecker drumming, an owl's soft hoots, a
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
        var x = Buffer(1.55);
        // KAAW – KAAW – KAAW, evenly spaced: a loud raucous call high in the voice, its buzz near
        // 650 Hz rich in harmonics, its weight in a wide bright vowel at 1.1–1.6 kHz, each call
        // opening hard on a "k" and falling a little as it goes. A steady source keeps it a call
        // (a wobbling low one is a pig's grunt); a voice breaking into its subharmonic and a
        // rush of air through the same vowel keep it raucous.
        for (int k = 0; k < 3; k++)
        {
            double at = 0.48 * k, len = 0.32, drop = 1 - 0.03 * k;
            var caw = Buffer(len + 0.05);
            var pitch = Curve(0, 640 * drop, 0.05, 690 * drop, len, 560 * drop);
            Buzz(caw, 0, len, pitch, t => Swell(t, 0, 0.004, len * 0.55, len * 0.45),
                tilt: 0.5, jitter: 0.09, flutter: 0.5, seed: 409 + (ulong)k);
            Hiss(caw, 0, len, Const(1400), Const(900), t => Swell(t, 0, 0.004, len * 0.5, len * 0.5), seed: 415 + (ulong)k, gain: 1.3);
            var throat = Resonate(caw, (1250, 350, 1.2), (1650, 450, 1), (2600, 800, 0.4));
            double rasp = 0;
            int i0 = (int)(at * Rate);
            for (int i = 0; i < caw.Length && i0 + i < x.Length; i++)
            {
                // the rasp: every other cycle of the voice weaker (a voice breaking into its
                // subharmonic), the harsh edge of a caw
                rasp += Math.PI * pitch(i / (double)Rate) / Rate;
                x[i0 + i] += throat[i] * (0.6 + 0.4 * Math.Sin(rasp));
            }
            // the "k": a short knock of the beak opening, in the same bright band
            Hiss(x, at, 0.015, Const(1800), Const(1500), t => Swell(t, 0, 0.003, 0.004, 0.01), seed: 421 + (ulong)k, gain: 0.8);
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
        var x = Buffer(2.2);
        // The gull's laughing cry: one long loud nasal "kyaaaow" leaping up and sliding a long
        // way down, then a quick run of shorter "ha-ha-ha-ha" yelps, each falling, all of it a
        // bright buzz through a pinched nose (never a clean tone: one that rises and falls is a
        // squeaky toy), with the sea wind faintly under it.
        (double at, double len, double top, double end)[] cries = [(0, 0.62, 1150, 560), (0.78, 0.13, 900, 700), (0.95, 0.13, 880, 680), (1.12, 0.13, 860, 660), (1.29, 0.13, 840, 640), (1.46, 0.16, 800, 600)];
        for (int k = 0; k < cries.Length; k++)
        {
            var (at, len, top, end) = cries[k];
            bool longCry = k == 0;
            var src = Buffer(len + 0.05);
            Func<double, double> pitch = longCry ? Curve(0, 800, 0.06, top, 0.18, top * 0.97, len, end) : Curve(0, top, len, end);
            Func<double, double> level = longCry ? t => Swell(t, 0, 0.02, len * 0.55, len * 0.4) : t => Swell(t, 0, 0.008, len * 0.35, len * 0.6);
            Buzz(src, 0, len, pitch, level, tilt: 1, jitter: 0.05, flutter: 0.4, seed: 439 + (ulong)k);
            Hiss(src, 0, len, Const(2200), Const(1800), level, seed: 461 + (ulong)k, gain: 0.35);
            var nose = Resonate(src, (1800, 500, 1), (2900, 700, 0.8), (4300, 1000, 0.3));
            int i0 = (int)(at * Rate);
            for (int i = 0; i < nose.Length && i0 + i < x.Length; i++) x[i0 + i] += nose[i] + 0.2 * src[i];
            // the "h" of each laughing yelp: a puff of breath just before its voice
            if (!longCry) Hiss(x, at - 0.025, 0.045, Const(2600), Const(2200), t => Swell(t, 0, 0.01, 0.01, 0.025), seed: 481 + (ulong)k, gain: 0.5);
        }
        // the sea wind, low and far off, rising in and dying away with the cry
        Hiss(x, 0, 2.2, Curve(0, 500, 1.1, 700, 2.2, 450), Const(500), t => Swell(t, 0, 0.3, 1.2, 0.65), seed: 471, gain: 0.05);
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
