using static Plinkaboo.AudioBuilder.SoundKit;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Sound set 1, the farm: each animal as a source-filter voice whose pitch, vowel and roughness
/// follow the call a child knows (the cow's long nasal moo, the sheep's quavering baa, the pig's
/// rattling snorts, two barks, a meow that opens and closes, the rooster's crow ending in its long high note, three
/// buzzy quacks, a whinny with a fast vibrato and a lip-snort, low clucks that speed up, and the donkey's wheezed hee and honked haw).
/// </summary>
public static class FarmSounds
{
    const string Self = "tools/AudioBuilder/Clips/Sounds/FarmSounds.cs";

    /// <summary>This file, for the recipes elsewhere that borrow its horse.</summary>
    public const string Source = Self;

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, Cow), Clip(2, Sheep), Clip(3, Pig), Clip(4, Dog), Clip(5, Cat),
        Clip(6, Rooster), Clip(7, Duck), Clip(8, Horse), Clip(9, Hen), Clip(10, Donkey),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render) => new($"sound_1_{k}", ClipKind.Effect, [SoundKit.Self, Self], _ => render());

    static Formant F(double hz, double bw, double gain = 1) => new(Const(hz), bw, gain);

    static RenderedClip Cow()
    {
        var x = Buffer(1.9);
        Voice(x, 0, 1.9, Curve(0, 100, 0.3, 124, 1.2, 116, 1.75, 92),
            t => Swell(t, 0, 0.03, 1.15, 0.6),
            [new(Curve(0, 300, 0.35, 620, 1.2, 660, 1.75, 420), 160), new(Curve(0, 950, 0.35, 1150, 1.75, 820), 220), F(2500, 300, 0.35)],
            tilt: 8, breath: 0.06, rough: 0.35, seed: 11);
        return Finish(x);
    }

    static RenderedClip Sheep()
    {
        var x = Buffer(1.3);
        Voice(x, 0, 1.3, t => Curve(0, 300, 0.15, 350, 1.0, 305)(t) * (1 + 0.03 * Math.Sin(2 * Math.PI * 7.5 * t)),
            t => Swell(t, 0, 0.025, 0.75, 0.45) * (0.68 + 0.32 * Math.Cos(2 * Math.PI * 7.5 * t)),
            [new(Curve(0, 380, 0.08, 850, 1.1, 780), 130), F(1300, 160), F(2700, 260, 0.5)],
            tilt: 5, breath: 0.12, rough: 0.25, seed: 12);
        return Finish(x);
    }

    static RenderedClip Pig()
    {
        var x = Buffer(1.5);
        // "ngrrk ngrrk … ngrrrk": snorts, not calls. Each is air forced through the snout: noise in
        // the nose's resonances (a boomy one near 250 Hz, a pinched one near 1.1 kHz, a thin one
        // near 2.6 kHz) rattling as the soft palate flaps about thirty times a second, unevenly,
        // over a creaky low voice (about 90 Hz, every pulse a different length) that gives it a
        // pig's throat. Two short snorts close together, a long inhaled one that swells and
        // breaks off, and a wet snuffle after. A clear pitch in it is heard as a monkey or a laugh.
        (double at, double len, double hz, bool inhaled)[] snorts = [(0, 0.2, 95, false), (0.27, 0.2, 90, false), (0.7, 0.36, 105, true)];
        foreach (var (at, len, hz, inhaled) in snorts)
        {
            ulong seed = 13 + (ulong)(at * 100);
            Func<double, double> shape = inhaled ? t => Swell(t, 0, len * 0.6, len * 0.25, len * 0.15) : t => Swell(t, 0, 0.008, len * 0.4, len * 0.6);
            var src = Buffer(len + 0.02);
            Buzz(src, 0, len, inhaled ? Curve(0, hz * 0.9, len, hz * 1.15) : Curve(0, hz * 1.1, len, hz * 0.85), shape, tilt: 1, jitter: 0.35, flutter: 0.9, seed: seed);
            var air = Buffer(len + 0.02);
            Hiss(air, 0, len, Const(1400), Const(2600), shape, seed: seed + 50, gain: 1.6);
            var flap = Wander(seed + 7, 0.012, len + 0.05);
            double rattle = 0;
            for (int i = 0; i < src.Length; i++)
            {
                rattle += 2 * Math.PI * (inhaled ? 26 : 32) * (1 + 0.25 * flap(i / (double)Rate)) / Rate;
                src[i] = (0.5 * src[i] + air[i]) * (0.25 + 0.75 * Math.Pow(0.5 + 0.5 * Math.Sin(rattle), 2));
            }
            var nose = Resonate(src, (250, 120, 1.4), (1100, 260, 0.9), (2600, 500, 0.4));
            int i0 = (int)(at * Rate);
            for (int i = 0; i < nose.Length && i0 + i < x.Length; i++) x[i0 + i] += nose[i] + 0.15 * src[i];
        }
        // the snuffle: a few quick wet sniffs through the snout, soft and high
        for (int k = 0; k < 3; k++)
            Hiss(x, 1.15 + 0.07 * k, 0.08, Const(1900), Const(1500), t => Swell(t, 0, 0.01, 0.01, 0.05), seed: 71 + (ulong)k, gain: 0.25);
        return Finish(x);
    }

    static RenderedClip Dog()
    {
        var x = Buffer(0.85);
        for (int k = 0; k < 2; k++)
            Voice(x, 0.38 * k, 0.26, Curve(0, 360, 0.04, 520, 0.2, 250),
                t => Swell(t, 0, 0.008, 0.05, 0.13),
                [new(Curve(0, 350, 0.04, 720, 0.2, 450), 220), new(Curve(0, 800, 0.04, 1300, 0.2, 900), 260), F(2600, 400, 0.5)],
                tilt: 5, breath: 0.4, rough: 0.7, seed: 15 + (ulong)k);
        return Finish(x, struck: true);
    }

    static RenderedClip Cat()
    {
        var x = Buffer(1.15);
        Voice(x, 0, 1.05, Curve(0, 520, 0.25, 720, 0.6, 650, 0.95, 430),
            t => Swell(t, 0, 0.03, 0.6, 0.38),
            [new(Curve(0, 300, 0.15, 500, 0.4, 900, 0.75, 700, 1.0, 400), 160),
             new(Curve(0, 1800, 0.15, 2200, 0.4, 1700, 0.75, 1200, 1.0, 900), 220), F(3200, 400, 0.5)],
            tilt: 6, breath: 0.08, rough: 0.1, seed: 17);
        return Finish(x);
    }

    static RenderedClip Rooster()
    {
        var x = Buffer(1.75);
        // "cock-a-doodle-DOOOO": three short syllables climbing, then the long one, high and held
        // (0.8 s) before it falls; a strained, brassy crow: a bright open vowel, the voice pushed
        // hard (little tilt, breathy), loud from the first syllable. The long high last note is what
        // no hen has. Little roughness: the voice's subharmonic flutter halves the heard pitch,
        // and a crow heard an octave down is a hen's "gawk".
        double[] at = [0, 0.16, 0.3];
        double[] len = [0.11, 0.09, 0.13];
        double[] hz = [640, 720, 800];
        for (int k = 0; k < at.Length; k++)
        {
            double h = hz[k], l = len[k];
            Voice(x, at[k], l + 0.05, Curve(0, h * 0.92, l * 0.5, h, l, h * 0.96),
                t => Swell(t, 0, 0.01, l - 0.04, 0.03),
                [F(850, 300), F(1700, 400), F(2900, 500, 0.6)],
                tilt: 2, breath: 0.35, rough: 0.15, seed: 19 + (ulong)k);
        }
        Voice(x, 0.5, 1.0, Curve(0, 880, 0.08, 1000, 0.62, 980, 0.95, 700),
            t => Swell(t, 0, 0.015, 0.68, 0.25) * (1 + 0.12 * Math.Sin(2 * Math.PI * 6 * t)),
            [new(Curve(0, 700, 0.1, 950), 320), F(1800, 400), F(3000, 500, 0.7)],
            tilt: 1.5, breath: 0.45, rough: 0.15, seed: 23);
        return Finish(x);
    }

    static RenderedClip Duck()
    {
        var x = Buffer(1.05);
        for (int k = 0; k < 3; k++)
            Voice(x, 0.3 * k, 0.26, Curve(0, 260 - 10 * k, 0.05, 245 - 10 * k, 0.22, 200 - 10 * k),
                t => Swell(t, 0, 0.012, 0.11, 0.09),
                [new(Curve(0, 500, 0.05, 900, 0.2, 700), 250), new(Curve(0, 1100, 0.05, 1500, 0.2, 1300), 300), F(2500, 400, 0.6)],
                tilt: 2, breath: 0.2, rough: 0.9, seed: 23 + (ulong)k);
        return Finish(x);
    }

    static RenderedClip Horse()
    {
        var x = Buffer(2.1);
        // A whinny: a high nasal neigh that leaps up and falls away, shaking (its vibrato and
        // its level pulsing ever deeper, "hee-hee-hee-hee" as it falls), breathy and rough;
        // then the lips' fluttering snort, "brrrr". Pure, it is a slide whistle.
        Whinny(x, 0, 1.45, 29);
        LipSnort(x, 1.4, 0.6, 31);
        return Finish(x);
    }

    /// <summary>
    /// A whinny of <paramref name="seconds"/> (its contour squeezed into that time) added from
    /// <paramref name="at"/>; only a little rough, as more halves its heard pitch into a goat's bleat.
    /// </summary>
    public static void Whinny(double[] x, double at, double seconds, ulong seed, double gain = 1)
    {
        double s = 1.45 / seconds;
        Func<double, double> shake = Curve(0, 0.15, 0.5, 0.35, 1.3, 0.9);
        Voice(x, at, seconds, t => Curve(0, 620, 0.12, 1050, 0.45, 900, 1.4, 420)(t * s) * (1 + 0.06 * Math.Sin(2 * Math.PI * 9 * t)),
            t => Swell(t * s, 0, 0.015, 1.05, 0.38) * (1 - shake(t * s) * (0.5 + 0.5 * Math.Cos(2 * Math.PI * 9 * t))),
            [F(950, 300), F(1800, 400, 0.9), F(2700, 500, 0.6), F(3600, 600, 0.3)],
            tilt: 2.5, breath: 0.6, rough: 0.35, seed: seed, gain: gain);
    }

    /// <summary>
    /// A horse's fluttering lip-snort, "brrrr": breath blown out through loose lips that flap
    /// about 28 times a second, each flap a puff of low noise with a low voiced rattle in it,
    /// dying away. A goat has no such thing; it is what makes a whinny a horse.
    /// </summary>
    public static void LipSnort(double[] x, double at, double seconds, ulong seed, double gain = 1)
    {
        var puff = Buffer(seconds);
        Func<double, double> level = t => Swell(t, 0, 0.03, seconds * 0.35, seconds * 0.55);
        Hiss(puff, 0, seconds, Curve(0, 900, seconds, 600), Const(900), level, seed: seed, gain: 2.2);
        Buzz(puff, 0, seconds, Curve(0, 110, seconds, 90), level, tilt: 4, jitter: 0.2, flutter: 0.5, seed: seed + 1, gain: 0.5);
        var lips = Resonate(puff, (350, 250, 1), (900, 500, 0.6));
        var flap = Wander(seed + 2, 0.02, seconds + 0.05);
        double phase = 0;
        int i0 = (int)(at * Rate);
        for (int i = 0; i < lips.Length && i0 + i < x.Length; i++)
        {
            phase += 2 * Math.PI * 28 * (1 + 0.15 * flap(i / (double)Rate)) / Rate;
            x[i0 + i] += gain * (lips[i] + 0.3 * puff[i]) * Math.Pow(0.5 + 0.5 * Math.Sin(phase), 3);
        }
    }

    static RenderedClip Hen()
    {
        var x = Buffer(1.5);
        // "buk … buk-buk … buk-buk-buk", low, soft clucks closer and closer, and a short
        // "b'gok" to end: each cluck a low (about 280 Hz) throaty knock of the voice, a tenth of
        // a second, falling a little; nothing long and nothing rising (that is the rooster).
        double[] at = [0, 0.42, 0.56, 0.9, 1.0, 1.1];
        for (int k = 0; k < at.Length; k++)
            Voice(x, at[k], 0.08, Curve(0, 300, 0.07, 250),
                t => Swell(t, 0, 0.006, 0.03, 0.04),
                [F(550, 260), F(1150, 300), F(2500, 400, 0.4)], tilt: 7, breath: 0.3, rough: 0.5, seed: 37 + (ulong)k, gain: 0.8);
        // b'gok: a quick grace and a slightly longer cluck, falling
        Voice(x, 1.24, 0.05, Const(290), t => Swell(t, 0, 0.005, 0.015, 0.03),
            [F(550, 260), F(1150, 300), F(2500, 400, 0.4)], tilt: 7, breath: 0.3, rough: 0.5, seed: 41, gain: 0.7);
        Voice(x, 1.3, 0.16, Curve(0, 320, 0.15, 260), t => Swell(t, 0, 0.008, 0.06, 0.08),
            [F(600, 260), F(1200, 300), F(2500, 400, 0.4)], tilt: 6, breath: 0.3, rough: 0.6, seed: 43, gain: 0.9);
        return Finish(x);
    }

    static RenderedClip Donkey()
    {
        var x = Buffer(2.1);
        for (int k = 0; k < 2; k++)
        {
            double o = 0.95 * k;
            // hee: a wheeze drawn in; haw: a raucous honk pushed out.
            Voice(x, o, 0.38, Curve(0, 820, 0.3, 1000), t => Swell(t, 0, 0.012, 0.24, 0.12),
                [F(450, 300), F(2300, 350), F(3200, 400, 0.5)], tilt: 7, breath: 0.9, rough: 0.4, seed: 47 + (ulong)k, gain: 0.8);
            Voice(x, o + 0.4, 0.5, Curve(0, 270, 0.45, 215), t => Swell(t, 0, 0.015, 0.3, 0.17),
                [F(750, 260), F(1150, 300), F(2600, 400, 0.6)], tilt: 3, breath: 0.2, rough: 0.9, seed: 53 + (ulong)k);
        }
        return Finish(x);
    }
}
