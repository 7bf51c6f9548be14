using System.Collections.Concurrent;
using Plinkaboo.AudioBuilder;
using Plinkaboo.Engine;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// The band's twenty parts, "music_mg_1" to "music_mg_20", from content/audio/scores/band.txt:
/// mono, every one exactly the piece's length in samples. Each note is rendered on its own and
/// moved onto equal temperament (the bank's samples sit a few cents off, which two parts playing
/// the same chord would beat against), then placed on its exact sample. The loop is rendered round
/// itself: what rings past the end is added back at the start, and the light room and the
/// high-pass run twice round with the second pass kept, so the seam is like any bar line.
/// </summary>
public static class BandParts
{
    const string Self = "tools/AudioBuilder.Sampled/BandParts.cs";
    const string ScoreCode = "tools/AudioBuilder.Sampled/GroupScore.cs";
    public const string ScoreFile = "content/audio/scores/band.txt";
    const double TailSeconds = 3;

    static readonly ConcurrentDictionary<(int program, int key), double> Offsets = new();
    static readonly Lazy<GroupScore> Piece = new(() => GroupScore.Parse(File.ReadAllText(Path.Combine(Root.Find(), ScoreFile)), ScoreFile));

    public static IEnumerable<ClipRecipe> Recipes =>
        Enumerable.Range(1, 20).Select(n => new ClipRecipe("music_mg_" + n, ClipKind.Stem,
            [Self, ScoreCode, ScoreFile, .. GeneralMidiBank.Sources], _ => Render(Piece.Value.Parts[n - 1], Piece.Value), Loudness(n)));

    /// <summary>The score's own level for a part, else the band's.</summary>
    static double? Loudness(int n) => Piece.Value.Parts.Count >= n ? Piece.Value.Parts[n - 1].Loudness : null;

    static RenderedClip Render(GroupPart part, GroupScore score)
    {
        int spb = score.SamplesPerBeat, length = score.LengthSamples, rate = Plinkaboo.AudioBuilder.Render.Rate;
        var mono = new double[length + (int)(TailSeconds * rate)];
        foreach (var n in part.Notes)
        {
            double seconds = n.Beats * spb / (double)rate;
            var (l, r) = GeneralMidiBank.Render(part.Voice, [new BankNote(0, seconds, n.Key, n.Velocity)], seconds + 1.5);
            var note = new double[l.Length];
            for (int i = 0; i < note.Length; i++) note[i] = 0.5 * (l[i] + r[i]);
            if (!part.Voice.Drums) note = Retune.ByCents(note, -Offset(part.Voice.Program, n.Key));
            int at = (int)Math.Round(n.Beat * spb);
            for (int i = 0; i < note.Length && at + i < mono.Length; i++) mono[at + i] += note[i];
        }
        for (int i = length; i < mono.Length; i++) mono[i % length] += mono[i];

        var room = new Reverb(size: 0.9, decay: 0.7, damp: 0.5);
        var hp = Biquad.HighPass(40);
        var output = new double[length];
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < length; i++)
            {
                var (wl, wr) = room.Run(mono[i], mono[i]);
                double y = hp.Run(mono[i] + 0.12 * (wl + wr));
                if (round == 1) output[i] = y;
            }
        CapCrest(output);
        return new RenderedClip(Master.Interleave([output]), 1, 0, Struck: true, Loop: true);
    }

    /// <summary>
    /// Holds a part's peaks to <see cref="CrestDb"/> above its loudness, round the loop, with a
    /// 2 ms look-ahead and a 60 ms release: the strokes of a shaker or a triangle are far sharper
    /// than their loudness, and five parts striking on one downbeat must not pass the ceiling.
    /// </summary>
    static void CapCrest(double[] x)
    {
        var f = Array.ConvertAll(x, v => (float)v);
        double ceiling = Plinkaboo.AudioBuilder.Render.Db(AudioAnalysis.LoopLoudness(f, 1) + CrestDb);
        int n = x.Length, look = 96;
        var need = new double[n];
        for (int i = 0; i < n; i++) need[i] = Math.Abs(x[i]) > ceiling ? ceiling / Math.Abs(x[i]) : 1;
        var hold = new double[n];
        for (int i = 0; i < n; i++)
        {
            double g = 1;
            for (int k = 0; k <= look; k++) g = Math.Min(g, need[(i + k) % n]);
            hold[i] = g;
        }
        double release = Math.Exp(-1 / (0.06 * Plinkaboo.AudioBuilder.Render.Rate)), env = 1;
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < n; i++)
            {
                env = hold[i] < env ? hold[i] : 1 - (1 - env) * release;
                if (round == 1) x[i] *= Math.Min(env, hold[i]);
            }
    }

    const double CrestDb = 12;

    /// <summary>How many cents the bank's note sits off equal temperament (0 when it cannot be told).</summary>
    static double Offset(int program, int key) => Offsets.GetOrAdd((program, key), k =>
    {
        var (l, r) = GeneralMidiBank.Render(new BankVoice(k.program), [new BankNote(0, 0.9, k.key)], 1);
        var mono = new float[8192];
        int from = (int)(0.08 * Plinkaboo.AudioBuilder.Render.Rate);
        for (int i = 0; i < mono.Length; i++) mono[i] = (float)(0.5 * (l[from + i] + r[from + i]));
        double expected = Pitch.Hz(k.key);
        double hz = AudioAnalysis.Pitch(mono, expected * 0.7, expected * 1.4);
        if (!(hz > 0)) return 0;
        double cents = 1200 * Math.Log2(hz / expected);
        return Math.Abs(cents) < 40 ? cents : 0;
    });
}

/// <summary>The repository's root, found from the working folder.</summary>
static class Root
{
    public static string Find()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plinkaboo.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the audio build inside the repository");
    }
}
