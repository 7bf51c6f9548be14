using Plinkaboo.AudioBuilder;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Sound set 4, musical toys in the toy room, voiced by the instrument bank: a drum fill ("ba-dum-TSS"), a
/// xylophone's little tune (made by us: the bank's bars ring like a harp), a piano's arpeggio, a trumpet's fanfare, a guitar strummed
/// down and up, a violin's bowed phrase, a tambourine's shaken roll and palm hit, a triangle struck three times, maracas and a flute's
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
        Clip(3, () => Play(new(0), [new(0, 0.2, 60, 120), new(0.16, 0.2, 64, 100), new(0.32, 0.2, 67, 100), new(0.48, 0.9, 72, 95), new(0.48, 0.9, 64, 60), new(0.48, 0.9, 67, 60)], 2.0, struck: true, squeeze: true)),
        Clip(4, () => Play(new(56), [new(0, 0.12, 67), new(0.16, 0.12, 72), new(0.32, 0.12, 76), new(0.48, 0.7, 79)], 1.7, fadeFrom: 1.0)),
        Clip(5, () => Play(new(25), [..Strum(0, 0.018, 43, 47, 50, 55, 59, 67), ..Strum(0.5, 0.014, 67, 59, 55, 50, 47, 43)], 2.2, struck: true, squeeze: true, muteAt: 1.4)),
        Clip(6, () => Play(new(40), [new(0, 0.2, 67, 110), new(0.22, 0.2, 67, 100), new(0.44, 0.2, 74, 110), new(0.66, 0.2, 74, 100), new(0.88, 0.2, 76, 110), new(1.1, 0.2, 76, 100), new(1.32, 0.5, 74, 115)], 2.3, cents: 13.5, trimMs: 50, muteAt: 1.8)),
        Clip(7, Tambourine),
        Clip(8, () => Play(BankVoice.Kit(), [new(0, 0.1, 81, 110), new(0.6, 0.1, 81, 100), new(1.2, 0.1, 81, 110)], 2.45, struck: true, muteAt: 2.05, softenHz: 3200)),
        Clip(9, () => Play(BankVoice.Kit(), [new(0, 0.1, 70, 127), new(0.2, 0.1, 70, 100), new(0.4, 0.1, 70, 110), new(0.5, 0.1, 70, 90), new(0.6, 0.1, 70, 110)], 1.1, softenHz: 3500, tame: true), loudness: -18.8), // shaken, not struck: the beads take 15 ms to gather // a shaker is all peaks: a little under the others
        Clip(10, () => Play(new(73), [new(0, 0.2, 79), new(0.2, 0.2, 81), new(0.4, 0.2, 83), new(0.6, 0.55, 86)], 1.6, cents: -5.8, trimMs: 35, fadeFrom: 1.0)),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render, double? loudness = null) =>
        new($"sound_4_{k}", ClipKind.Effect, [SoundKit.Self, Self, ..GeneralMidiBank.Sources], _ => render(), loudness);

    static BankNote[] Run(double step, double last, params int[] keys) =>
        keys.Select((k, i) => new BankNote(i * step, i == keys.Length - 1 ? last : step * 1.5, k)).ToArray();

    static BankNote[] Strum(double at, double step, params int[] keys) =>
        keys.Select((k, i) => new BankNote(at + i * step, 0.45 - i * step, k, i == 0 ? 127 : 70)).ToArray();

    /// <summary>
    /// A tambourine shaken and struck with the palm: a continuous roll of the jingles, strikes
    /// 8–17 ms apart (never evenly, or they ring as a tone) after the flick that starts it, swelling and falling six times a second (the hand's shake) so they run into
    /// one shimmer and no single jingle stands out, then one palm hit, every jingle at once over
    /// the skin's low thump (a damped membrane, made by us: the bank's tambourine has no skin).
    /// Its highs are softened 24 dB an octave from 5 kHz, so the jingles shimmer rather than hiss.
    /// </summary>
    static RenderedClip Tambourine()
    {
        const double roll = 0.9, hit = 0.98;
        var n = new Noise(541);
        var shake = new List<BankNote> { new(0, 0.1, 54, 124) };
        for (double t = 0.012; t < roll; t += SoundKit.Between(n, 0.008, 0.017))
        {
            double swing = Math.Pow(Math.Abs(Math.Sin(Math.PI * 6 * t)), 2);
            shake.Add(new BankNote(t, 0.1, 54, (int)(30 + 85 * swing * SoundKit.Between(n, 0.8, 1))));
        }
        var x = Mix(BankVoice.Kit(), [..shake, ..Enumerable.Range(0, 3).Select(k => new BankNote(hit + 0.005 * k, 0.1, 54, 127 - 8 * k))], 1.6, softenHz: 5000);
        Soften(x, 5000);
        SoundKit.Impact(x, hit, [(150, 0.07, 1), (235, 0.045, 0.6), (370, 0.025, 0.35)], 5, 0.5 * x.Max(Math.Abs), seed: 547, noise: 0.5);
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
