using Plinkaboo.AudioBuilder;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Sound set 4, musical toys in the toy room, voiced by the instrument bank: a drum fill ("ba-dum-TSS"), a
/// xylophone's little tune (made by us: the bank's bars ring like a harp), a piano's run up the scale onto a two-handed chord, a trumpet's fanfare, a guitar strummed in rhythm,
/// a violin's bowed phrase, a tambourine's shaken roll and palm hit, a triangle's high ting … ting-ting, maracas and a flute's
/// little tune. Each short phrase is one thing a child would play on that toy. The bank's slow
/// bowed and blown attacks are trimmed (its silence before the sound is cut, and the phrase is
/// gently compressed so it is near full level at once), and the two voices measured off equal
/// temperament are moved onto it.
/// </summary>
public static class MusicalToys
{
    const string Self = "tools/AudioBuilder.Sampled/MusicalToys.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        Clip(1, () => Drum()),
        Clip(2, Xylophone),
        Clip(3, Piano),
        Clip(4, () => Play(new(56), [new(0, 0.12, 67), new(0.16, 0.12, 72), new(0.32, 0.12, 76), new(0.48, 0.7, 79)], 1.7, fadeFrom: 1.0)),
        Clip(5, Guitar),
        Clip(6, () => Play(new(40), [new(0, 0.2, 67, 110), new(0.22, 0.2, 67, 100), new(0.44, 0.2, 74, 110), new(0.66, 0.2, 74, 100), new(0.88, 0.2, 76, 110), new(1.1, 0.2, 76, 100), new(1.32, 0.5, 74, 115)], 2.3, cents: 13.5, trimMs: 50, muteAt: 1.8)),
        Clip(7, Tambourine),
        Clip(8, Triangle),
        Clip(9, () => Play(BankVoice.Kit(), [new(0, 0.1, 70, 127), new(0.2, 0.1, 70, 100), new(0.4, 0.1, 70, 110), new(0.5, 0.1, 70, 90), new(0.6, 0.1, 70, 110)], 1.1, softenHz: 3500, tame: true), loudness: -18.8), // shaken, not struck: the beads take 15 ms to gather // a shaker is all peaks: a little under the others
        Clip(10, () => Play(new(73), [new(0, 0.2, 79), new(0.2, 0.2, 81), new(0.4, 0.2, 83), new(0.6, 0.55, 86)], 1.6, cents: -5.8, trimMs: 35, fadeFrom: 1.0)),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render, double? loudness = null) =>
        new($"sound_4_{k}", ClipKind.Effect, [SoundKit.Self, Self, ..GeneralMidiBank.Sources], _ => render(), loudness);

    /// <summary>
    /// What only a piano does: a quick run up the C major scale, 80 ms a note, each note held on
    /// (the hammered strings ring under the next), landing on both hands struck at once, the
    /// bass octave under the triad, left to ring. A one-note-at-a-time arpeggio was heard as a
    /// plucked guitar or harp.
    /// </summary>
    static RenderedClip Piano()
    {
        const double step = 0.08, chord = 8 * step;
        int[] scale = [60, 62, 64, 65, 67, 69, 71, 72];
        var notes = scale.Select((k, i) => new BankNote(i * step, chord - i * step + 0.05, k, i == 0 ? 124 : 104 + i)).ToList();
        foreach (var (k, v) in new[] { (36, 100), (48, 94), (64, 88), (67, 88), (72, 94) })
            notes.Add(new BankNote(chord, 1.2, k, v));
        return Play(new(0), [..notes], 2.2, struck: true, squeeze: true, muteAt: 1.8);
    }

    /// <summary>
    /// What only a guitar does: strummed in the player's rhythm, down, down-up, down-up, an
    /// open G chord on steel strings. Each strum rolls across the six strings 12 ms apart, low
    /// to high going down and high to low, lighter, coming up, with the pick's soft scrape on
    /// the strings; two lone struck chords were heard as a piano.
    /// </summary>
    static RenderedClip Guitar()
    {
        int[] g = [43, 47, 50, 55, 59, 67];
        (double at, bool down)[] strums = [(0, true), (0.4, true), (0.6, false), (0.8, true), (1.0, false)];
        var notes = new List<BankNote>();
        for (int s = 0; s < strums.Length; s++)
        {
            var (at, down) = strums[s];
            double until = s + 1 < strums.Length ? strums[s + 1].at - at + 0.03 : 1.0;
            var keys = down ? g : g.Reverse().ToArray();
            for (int i = 0; i < keys.Length; i++)
                notes.Add(new BankNote(at + i * 0.012, until - i * 0.012, keys[i], down ? (s == 0 ? 127 : 104) - 4 * i : 80 - 3 * i));
        }
        var x = Mix(new(25), [..notes], 2.2, squeeze: true, muteAt: 1.6);
        double peak = x.Max(Math.Abs);
        for (int s = 0; s < strums.Length; s++)
            SoundKit.Hiss(x, strums[s].at, 0.07, _ => 3800, _ => 2500, t => SoundKit.Strike(t, 0, 0.004, 0.02), seed: (ulong)(611 + s), gain: (strums[s].down ? 0.05 : 0.035) * peak);
        return SoundKit.Finish(x, struck: true);
    }

    /// <summary>
    /// A triangle's thin, high ting, "ting … ting-ting", each strike light: only the bar's high
    /// inharmonic partials (3–10 kHz) left ringing, everything under 2.8 kHz taken away (with
    /// its low partials it was heard as a bell tolling), and the sting above 6.5 kHz softened
    /// 36 dB an octave.
    /// </summary>
    static RenderedClip Triangle()
    {
        var x = Mix(BankVoice.Kit(), [new(0, 0.1, 81, 84), new(0.85, 0.1, 81, 72), new(1.05, 0.1, 81, 78)], 2.45, muteAt: 2.1);
        for (int pass = 0; pass < 4; pass++) HighPass(x, 2800);
        for (int pass = 0; pass < 3; pass++) Soften(x, 6500);
        // The bank's bar rings loudest at 11 kHz, a needle on a tablet: our own ring of the
        // bar's partials at 3.3–9.1 kHz carries the long shimmer under its strike.
        double peak = x.Max(Math.Abs);
        foreach (var (at, gain) in new[] { (0.0, 1.0), (0.85, 0.8), (1.05, 0.9) })
            SoundKit.Bell(x, at, 1000, [(3.31, 0.6, 0.9), (4.13, 0.8, 0.8), (5.02, 1, 0.7), (5.93, 0.7, 0.6), (6.87, 0.5, 0.5), (7.94, 0.35, 0.45), (9.08, 0.25, 0.4)], 0.12 * gain * peak, 2.45 - at);
        SoundKit.Damp(x, 2.05, 0.08);
        return SoundKit.Finish(x, struck: true);
    }

    /// <summary>One one-pole high-pass at <paramref name="hz"/>, 6 dB an octave.</summary>
    static void HighPass(double[] x, double hz)
    {
        double k = 1 - Math.Exp(-2 * Math.PI * hz / Render.Rate), low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            low += (x[i] - low) * k;
            x[i] -= low;
        }
    }

    /// <summary>
    /// A tambourine shaken and struck with the palm: a swishing roll whose jingles smear into one
    /// shimmer, strikes 3–9 ms apart at levels scattered widely, under strokes of the hand of
    /// uneven length and strength (a steady shake, or evenly spaced strikes, was heard as an
    /// alarm bell's hammer), with a soft swish of the frame; then the palm's bright slap of every
    /// jingle at once over a lighter thump of the skin (a damped membrane, made by us: the bank's
    /// tambourine has no skin), the jingles rattling on after it so it never ends on the thump.
    /// </summary>
    static RenderedClip Tambourine()
    {
        const double roll = 0.9, hit = 0.98;
        var n = new Noise(541);
        var strokes = new List<(double at, double len, double peak)>();
        for (double t = 0; t < roll - 0.05; )
        {
            double len = SoundKit.Between(n, 0.1, 0.22);
            strokes.Add((t, len, SoundKit.Between(n, 0.6, 1)));
            t += len;
        }
        double Shake(double t)
        {
            foreach (var (at, len, peak) in strokes)
                if (t >= at && t < at + len) return peak * (0.35 + 0.65 * Math.Sin(Math.PI * Math.Sqrt((t - at) / len)));
            return 0.3;
        }
        var shake = new List<BankNote> { new(0, 0.1, 54, 127), new(0.004, 0.1, 54, 120), new(0.009, 0.1, 54, 110) };
        for (double t = 0.01; t < roll; t += SoundKit.Between(n, 0.003, 0.009))
            shake.Add(new BankNote(t, 0.1, 54, (int)(20 + 75 * Shake(t) * SoundKit.Between(n, 0.45, 1))));
        var slap = Enumerable.Range(0, 4).Select(k => new BankNote(hit + 0.006 * k, 0.1, 54, 112 - 8 * k));
        var after = Enumerable.Range(0, 14).Select(k => new BankNote(hit + 0.04 + 0.022 * k + SoundKit.Between(n, 0, 0.008), 0.1, 54, 80 - 4 * k));
        var x = Mix(BankVoice.Kit(), [..shake, ..slap, ..after], 1.6, softenHz: 6500);
        double peakX = x.Max(Math.Abs);
        SoundKit.Hiss(x, 0, roll, _ => 5200, _ => 4000, Shake, seed: 543, gain: 0.04 * peakX);
        SoundKit.Impact(x, hit, [(150, 0.05, 1), (235, 0.035, 0.6), (370, 0.02, 0.35)], 5, 0.25 * peakX, seed: 547, noise: 0.4);
        SoundKit.Damp(x, 1.4, 0.06);
        return SoundKit.Finish(x, struck: true);
    }

    /// <summary>
    /// "Ba-dum-TSS": snare, tom, then the kick and a crash cymbal together, the crash left to
    /// ring out (its sting softened) until a hand catches it, so the fill is a drummer's punchline, not a rumble.
    /// </summary>
    static RenderedClip Drum() => Play(BankVoice.Kit(),
        [new(0, 0.1, 38, 115), new(0.16, 0.1, 45, 127), new(0.36, 0.1, 36, 124), new(0.36, 1.5, 49, 112)],
        2.45, struck: true, softenHz: 9000, muteAt: 1.75);

    /// <summary>
    /// A toy xylophone played by hand, made by us rather than the bank (whose bars ring too long
    /// and too smoothly, a harp more than wood): rosewood bars whose fundamental dies in a
    /// fifth of a second under a quick tuned overtone two octaves up, each struck with a clear
    /// knock of the mallet, rounded over a few milliseconds and kept below 7 kHz (a sharper one
    /// is heard as a click, not as wood); a little tune of repeated notes, not a glide.
    /// </summary>
    static RenderedClip Xylophone()
    {
        var x = SoundKit.Buffer(1.9);
        (double at, int key, double gain)[] tune = [(0, 79, 1), (0.18, 76, 0.8), (0.36, 76, 0.8), (0.54, 77, 0.85), (0.72, 74, 0.8), (0.9, 72, 1)];
        foreach (var (at, key, gain) in tune)
        {
            double hz = 440 * Math.Pow(2, (key - 69) / 12.0);
            SoundKit.Bell(x, at, hz, [(1, 1, 0.14), (3.96, 0.3, 0.04), (9.2, 0.1, 0.012)], 0.45 * gain, 1.9 - at);
            SoundKit.Impact(x, at, [(1800, 0.003, 0.5), (1100, 0.004, 0.4)], 3, 0.35 * gain, seed: (ulong)(500 + key), noise: 0.25);
        }
        Soften(x, 7000);
        return SoundKit.Finish(x, struck: true);
    }

    /// <summary>
    /// The notes on one voice, mixed to mono, its leading silence (and <paramref name="trimMs"/>
    /// of a slow attack) cut, moved by <paramref name="cents"/>, finished as every button sound
    /// is; <paramref name="squeeze"/> compresses a struck phrase whose later notes pile up;
    /// from <paramref name="muteAt"/> seconds a hand damps what still rings (strings, drum heads).
    /// </summary>
    static RenderedClip Play(BankVoice voice, BankNote[] notes, double seconds, bool struck = false, double cents = 0, double trimMs = 0, bool squeeze = false, double muteAt = 0, double softenHz = 0, bool tame = false, double fadeFrom = 0)
    {
        var x = Mix(voice, notes, seconds, cents, trimMs, squeeze, muteAt, softenHz, tame);
        // A blown voice of the bank stops dead some way into its release, still about 45 dB
        // under its peak (a click, and heard as cut off). Faded from fadeFrom seconds to silence
        // where the bank stops, it dies away as a player lets the breath go.
        if (fadeFrom > 0)
        {
            double peak = x.Max(Math.Abs);
            int a = (int)(fadeFrom * Render.Rate), end = Array.FindLastIndex(x, v => Math.Abs(v) > peak * 1e-4);
            for (int i = a; i < x.Length; i++) x[i] *= i < end ? 0.5 + 0.5 * Math.Cos(Math.PI * (i - a) / (end - a)) : 0;
        }
        return SoundKit.Finish(x, struck);
    }

    /// <summary>The notes on one voice as <see cref="Play"/> shapes them, not yet finished.</summary>
    static double[] Mix(BankVoice voice, BankNote[] notes, double seconds, double cents = 0, double trimMs = 0, bool squeeze = false, double muteAt = 0, double softenHz = 0, bool tame = false)
    {
        var (l, r) = GeneralMidiBank.Render(voice, notes, seconds + 0.1);
        var mono = new double[l.Length];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5 * (l[i] + r[i]);
        double peak = mono.Max(Math.Abs);
        int first = Array.FindIndex(mono, v => Math.Abs(v) >= peak * 0.01);
        int from = Math.Max(0, first - 4) + (int)(trimMs * Render.Rate / 1000);
        var trimmed = mono[from..];
        if (cents != 0) trimmed = Retune.ByCents(trimmed, cents);
        int n = Math.Min(trimmed.Length, (int)(seconds * Render.Rate));
        var x = trimmed[..n];
        if (squeeze) SoundKit.Compress(x, -8, 3);
        if (tame) Tame(x, 3);
        if (softenHz > 0) Soften(x, softenHz);
        if (softenHz > 0 && softenHz < 3300) Soften(x, softenHz); // a triangle rings almost all above 5 kHz: 24 dB an octave
        if (muteAt > 0)
            for (int i = (int)(muteAt * Render.Rate); i < x.Length; i++) x[i] *= Math.Exp(-(i / (double)Render.Rate - muteAt) / 0.09);
        return x;
    }

    /// <summary>
    /// Rounds off the spikes of beads striking a shell (single grains many times the shake's
    /// level, heard as a hiss of needles): a soft ceiling <paramref name="crest"/> times the
    /// sound's RMS, leaving the body of each shake as it was.
    /// </summary>
    static void Tame(double[] x, double crest)
    {
        double rms = Math.Sqrt(x.Sum(v => v * v) / x.Length), c = crest * rms;
        if (c <= 0) return;
        for (int i = 0; i < x.Length; i++) x[i] = c * Math.Tanh(x[i] / c);
    }

    /// <summary>
    /// Takes the sting off the bank's metal and beads (their energy sits at 8–15 kHz, shrill
    /// on a tablet's speaker): two one-pole low-passes at <paramref name="hz"/>, 12 dB an octave.
    /// </summary>
    static void Soften(double[] x, double hz)
    {
        double k = 1 - Math.Exp(-2 * Math.PI * hz / Render.Rate), a = 0, b = 0;
        for (int i = 0; i < x.Length; i++)
        {
            a += (x[i] - a) * k;
            b += (a - b) * k;
            x[i] = b;
        }
    }
}
