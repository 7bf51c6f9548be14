using Plinkaboo.AudioBuilder;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Sound set 4, musical toys in the toy room, voiced by the instrument bank: a drum fill, a
/// xylophone running up the scale, a piano's arpeggio, a trumpet's fanfare, a guitar strummed
/// down and up, a violin's bowed phrase, a tambourine shaken, a triangle, maracas and a flute's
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
        Clip(2, () => Play(new(13), Run(0.07, 0.5, 72, 74, 76, 77, 79, 81, 83, 84), 1.6, struck: true)),
        Clip(3, () => Play(new(0), [new(0, 0.2, 60, 120), new(0.16, 0.2, 64, 100), new(0.32, 0.2, 67, 100), new(0.48, 0.9, 72, 95), new(0.48, 0.9, 64, 60), new(0.48, 0.9, 67, 60)], 2.0, struck: true, squeeze: true)),
        Clip(4, () => Play(new(56), [new(0, 0.12, 67), new(0.16, 0.12, 72), new(0.32, 0.12, 76), new(0.48, 0.7, 79)], 1.7)),
        Clip(5, () => Play(new(25), [..Strum(0, 0.018, 43, 47, 50, 55, 59, 67), ..Strum(0.5, 0.014, 67, 59, 55, 50, 47, 43)], 2.2, struck: true, squeeze: true, muteAt: 1.4)),
        Clip(6, () => Play(new(40), [new(0, 0.35, 74), new(0.35, 0.35, 78), new(0.7, 0.75, 81)], 2.0, cents: 13.5, trimMs: 50)),
        Clip(7, () => Play(BankVoice.Kit(), [new(0, 0.1, 54, 110), new(0.18, 0.1, 54, 80), new(0.3, 0.1, 54, 90), new(0.5, 0.1, 54, 120)], 1.4, struck: true)),
        Clip(8, () => Play(BankVoice.Kit(), [new(0, 0.1, 81, 110), new(0.5, 0.1, 81, 90), new(0.7, 0.1, 81, 100)], 2.3, struck: true)),
        Clip(9, () => Play(BankVoice.Kit(), [new(0, 0.1, 70, 127), new(0.2, 0.1, 70, 100), new(0.4, 0.1, 70, 110), new(0.5, 0.1, 70, 90), new(0.6, 0.1, 70, 110)], 1.1), loudness: -18.8), // shaken, not struck: the beads take 15 ms to gather // a shaker is all peaks: a little under the others
        Clip(10, () => Play(new(73), [new(0, 0.2, 79), new(0.2, 0.2, 81), new(0.4, 0.2, 83), new(0.6, 0.55, 86)], 1.6, cents: -5.8, trimMs: 35)),
    ];

    static ClipRecipe Clip(int k, Func<RenderedClip> render, double? loudness = null) =>
        new($"sound_4_{k}", ClipKind.Effect, [SoundKit.Self, Self, ..GeneralMidiBank.Sources], _ => render(), loudness);

    static BankNote[] Run(double step, double last, params int[] keys) =>
        keys.Select((k, i) => new BankNote(i * step, i == keys.Length - 1 ? last : step * 1.5, k)).ToArray();

    static BankNote[] Strum(double at, double step, params int[] keys) =>
        keys.Select((k, i) => new BankNote(at + i * step, 0.45 - i * step, k, i == 0 ? 127 : 70)).ToArray();

    static RenderedClip Drum() => Play(BankVoice.Kit(),
        [new(0, 0.1, 38, 120), new(0.15, 0.1, 38, 90), new(0.3, 0.1, 50, 105), new(0.42, 0.1, 48, 100), new(0.56, 0.3, 38, 120)],
        1.8, struck: true, muteAt: 1.0);

    /// <summary>
    /// The notes on one voice, mixed to mono, its leading silence (and <paramref name="trimMs"/>
    /// of a slow attack) cut, moved by <paramref name="cents"/>, finished as every button sound
    /// is; <paramref name="squeeze"/> compresses a struck phrase whose later notes pile up;
    /// from <paramref name="muteAt"/> seconds a hand damps what still rings (strings, drum heads).
    /// </summary>
    static RenderedClip Play(BankVoice voice, BankNote[] notes, double seconds, bool struck = false, double cents = 0, double trimMs = 0, bool squeeze = false, double muteAt = 0)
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
        if (muteAt > 0)
            for (int i = (int)(muteAt * Render.Rate); i < x.Length; i++) x[i] *= Math.Exp(-(i / (double)Render.Rate - muteAt) / 0.09);
        return SoundKit.Finish(x, struck);
    }
}
