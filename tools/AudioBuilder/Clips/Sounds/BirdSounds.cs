using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 6, birds and insects in the park: a songbird's quick warbled phrase, the cuckoo's
/// two falling notes, a crow's harsh caws, a woodpecker drumming, an owl's soft hoots, a
/// seagull's cries over the waves, a bumblebee's rough buzz, a cricket's chirps, a chick's peeps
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
        var x = Buffer(1.8);
        // KAAW – KAAW – KAAW – KAAW: a harsh nasal call high in the voice, its buzz near 700 Hz
        // rich in harmonics and falling as each call goes, its weight in a wide bright vowel at
        // 1.1–1.7 kHz, with a rush of air through the same vowel, each opening hard on a "k".
        // Every cycle of the buzz alike in strength: a voice whose alternate cycles are weaker
        // is heard an octave down, a dog's bark.
        for (int k = 0; k < 4; k++)
        {
            double at = 0.44 * k, len = k == 3 ? 0.38 : 0.33, drop = 1 - 0.025 * k;
            var caw = Buffer(len + 0.05);
            var pitch = Curve(0, 720 * drop, 0.05, 780 * drop, len, 620 * drop);
            Buzz(caw, 0, len, pitch, t => Swell(t, 0, 0.004, len * 0.55, len * 0.45),
                tilt: 0.5, jitter: 0.05, flutter: 0.35, seed: 409 + (ulong)k);
            Hiss(caw, 0, len, Const(1400), Const(900), t => Swell(t, 0, 0.004, len * 0.5, len * 0.5), seed: 415 + (ulong)k, gain: 1.5);
            var throat = Resonate(caw, (1250, 350, 1.2), (1650, 450, 1), (2600, 800, 0.4));
            int i0 = (int)(at * Rate);
            for (int i = 0; i < caw.Length && i0 + i < x.Length; i++) x[i0 + i] += throat[i] + 0.15 * caw[i];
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
        var x = Buffer(2.3);
        // A gull on the shore: one long nasal "kyaaow" leaping up to 1.8 kHz and sliding down to
        // 1.1 kHz, then a run of short, high "kek-kek-kek" yelps near 1.5 kHz, all a bright buzz
        // through a pinched nose (never a clean tone: one that rises and falls is a squeaky toy),
        // and under it the sea: two waves washing in on the sand and drawing back.
        (double at, double len, double top, double end)[] cries = [(0, 0.55, 1800, 1100), (0.8, 0.09, 1600, 1450), (0.95, 0.09, 1620, 1470), (1.1, 0.09, 1600, 1450), (1.25, 0.09, 1580, 1430), (1.5, 0.09, 1600, 1450), (1.65, 0.1, 1560, 1400)];
        for (int k = 0; k < cries.Length; k++)
        {
            var (at, len, top, end) = cries[k];
            bool longCry = k == 0;
            var src = Buffer(len + 0.05);
            Func<double, double> pitch = longCry ? Curve(0, 1300, 0.07, top, 0.18, top * 0.97, len, end) : Curve(0, top, len, end);
            Func<double, double> level = longCry ? t => Swell(t, 0, 0.02, len * 0.55, len * 0.4) : t => Swell(t, 0, 0.006, len * 0.4, len * 0.5);
            Buzz(src, 0, len, pitch, level, tilt: 1, jitter: 0.04, flutter: 0.3, seed: 439 + (ulong)k);
            Hiss(src, 0, len, Const(2600), Const(1800), level, seed: 461 + (ulong)k, gain: 0.3);
            var nose = Resonate(src, (1900, 600, 1), (3000, 700, 0.8), (4300, 1000, 0.3));
            int i0 = (int)(at * Rate);
            for (int i = 0; i < nose.Length && i0 + i < x.Length; i++) x[i0 + i] += nose[i] + 0.2 * src[i];
        }
        // the sea: each wave a swell of broad noise, darker as it draws back over the sand
        foreach (var (at, len) in new[] { (0.0, 1.2), (1.05, 1.2) })
            Hiss(x, at, len, Curve(0, 500, len * 0.4, 900, len, 400), Const(1400), t => Swell(t, 0, len * 0.35, len * 0.1, len * 0.55), seed: 471 + (ulong)(at * 10), gain: 0.5);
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
        // A mosquito's thin, high whine, "eeeee": wings near 620 Hz, but nearly all their strength
        // in a narrow band of high harmonics (the fourth to the sixth, near 3 kHz), so it is nasal
        // and thin, never a voice. It is heard at once, off to the side, then wavers quickly in
        // pitch and level as it darts, passes the ear twice (swelling and brightening, dipping a
        // little in pitch as it goes by) and flies off, fading away.
        (double at, double near, double width)[] passes = [(0.6, 1, 0.15), (1.4, 0.85, 0.15)];
        var dart = Wander(451, 0.05, 2.3);
        var flutter = Wander(453, 0.03, 2.3);
        Func<double, double> close = t => passes.Sum(p => p.near / (1 + Math.Pow((t - p.at) / p.width, 2)));
        Func<double, double> doppler = t => passes.Sum(p => -0.025 * p.near * Math.Tanh((t - p.at) / p.width)) + 0.015 * dart(t);
        Func<double, double> loud = t => (0.58 + 0.42 * close(t)) * (1 + 0.08 * flutter(t)) * Swell(t, 0, 0.005, 1.75, 0.4);
        Tone(x, 0, 2.3, t => 620 * (1 + doppler(t)), loud, [0.05, 0.08, 0.2, 0.6, 1, 0.7, 0.3, 0.12, 0.05], 0.4);
        Hiss(x, 0, 2.3, t => 3100 * (1 + doppler(t)), Const(500), t => loud(t) * close(t), seed: 449, gain: 0.08);
        return Finish(x, struck: true); // uncompressed: the swell past the ear is the point
    }
}
