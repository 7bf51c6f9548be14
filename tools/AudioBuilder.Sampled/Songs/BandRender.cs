using System.Collections.Concurrent;
using Plinkaboo.Engine;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Renders a <see cref="BandScore"/> into one mono loop. Every note is rendered on its own by the
/// bank (or our bell) and moved onto equal temperament by the correction measured for its key, so
/// no part sours the chord; parts are mixed at their levels, the ringing past the loop's end is
/// folded back onto its start, and the room and high-pass run twice round the loop with the
/// second pass kept, as the menu loop does. The loop then begins at a zero crossing just before
/// the first downbeat, so a song started from the top never clicks.
/// Setting PLINKABOO_STEMS_DIR writes every part as its own WAV there, for checking by ear and by
/// outside tools (the lead's tuning, the parts' loudness).
/// </summary>
public static class BandRender
{
    const double TailSeconds = 2.5;
    static readonly ConcurrentDictionary<(int program, int key), double> Cents = new();

    public static RenderedClip Render(string scorePath, ulong seed)
    {
        var score = BandScore.Parse(File.ReadAllText(scorePath), Path.GetFileName(scorePath));
        string song = Path.GetFileNameWithoutExtension(scorePath);
        int length = score.LengthSamples;
        // Room past the end for the ringing and for a round's notes shifted beyond the last bar.
        int tail = (int)((TailSeconds + 1) * AudioBuilder.Render.Rate) + (int)(score.Parts.Max(p => p.ShiftBeats) * score.SamplesPerBeat);
        var humanise = new Noise(seed);
        var stems = new List<(BandPart part, double[] samples)>();
        foreach (var part in score.Parts)
        {
            var stem = new double[length + tail];
            var notes = NotesOf(score, part, humanise);
            // Notes render independently: in parallel, then placed in order.
            var rendered = new double[notes.Count][];
            Parallel.For(0, notes.Count, i => rendered[i] = RenderNote(part, notes[i].key, notes[i].velocity, notes[i].seconds));
            for (int i = 0; i < notes.Count; i++)
            {
                var x = rendered[i];
                int at = notes[i].at;
                for (int k = 0; k < x.Length && at + k < stem.Length; k++) stem[at + k] += x[k];
            }
            // Fold what rings past the end back onto the start.
            for (int i = length; i < stem.Length; i++) stem[i - length] += stem[i];
            Array.Resize(ref stem, length);
            stems.Add((part, stem));
        }

        Balance(song, stems);
        ReportParts(song, stems);
        ReportLeadTuning(song, score);

        var mix = new double[length];
        foreach (var (_, s) in stems)
            for (int i = 0; i < length; i++) mix[i] += s[i];

        var room = new Reverb(size: 1.1, decay: 0.8, damp: 0.4);
        var hp = Biquad.HighPass(40);
        var output = new double[length];
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < length; i++)
            {
                var (wl, wr) = room.Run(mix[i], mix[i]);
                double y = hp.Run(mix[i] + score.Room * 0.5 * (wl + wr));
                if (round == 1) output[i] = y;
            }

        var mono = Array.ConvertAll(output, v => (float)v);
        mono = Master.Normalise(mono, 1, -18, integrated: true, loop: true);
        mono = StartAtZeroCrossing(mono);
        return new RenderedClip(mono, 1, 0, Struck: true, Loop: true);
    }

    /// <summary>Every note of one part: its start (samples), key, velocity and sounding length.</summary>
    static List<(int at, int key, int velocity, double seconds)> NotesOf(BandScore score, BandPart part, Noise humanise)
    {
        var list = new List<(int, int, int, double)>();
        int spb = score.SamplesPerBeat;
        double secondsPerBeat = spb / (double)AudioBuilder.Render.Rate;
        for (int pass = 1; pass <= score.PassCount; pass++)
        {
            if (!part.PlaysIn(pass)) continue;
            int passStart = (pass - 1) * score.PassSamples;
            if (part.IsLead || part.Doubles)
            {
                foreach (var n in score.Melody)
                {
                    double beat = n.Beat + part.ShiftBeats;
                    bool downbeat = Math.Abs(beat % score.Meter) < 1e-9;
                    int velocity = Vary(part.Velocity + (downbeat ? 8 : 0), humanise);
                    // Slightly detached, as a player breathes between notes.
                    double seconds = Math.Max(0.08, n.Beats * secondsPerBeat - 0.04);
                    list.Add((passStart + (int)Math.Round(beat * spb), n.Midi + part.Transpose, velocity, seconds));
                }
                continue;
            }
            for (int bar = 0; bar < score.Bars; bar++)
            {
                var chords = score.Chords[bar];
                double span = (double)score.Meter / chords.Length;
                foreach (var (beat, beats, tone) in part.Pattern)
                {
                    string chord = chords[Math.Min(chords.Length - 1, (int)(beat / span + 1e-9))];
                    int key = part.IsKit ? int.Parse(tone) : BandScore.ChordTone(chord, tone, part.Octave);
                    bool downbeat = beat < 1e-9;
                    int velocity = Vary(part.Velocity + (downbeat ? 6 : 0), humanise);
                    int at = passStart + (int)Math.Round((bar * score.Meter + beat) * spb);
                    list.Add((at, key, velocity, Math.Max(0.05, beats * secondsPerBeat - 0.02)));
                }
            }
        }
        return list;
    }

    static int Vary(int velocity, Noise humanise) => Math.Clamp((int)Math.Round(velocity * (1 + 0.05 * humanise.Next())), 1, 127);

    /// <summary>One note, mono, tuned: the bank's voice moved by its key's measured correction, or our bell.</summary>
    static double[] RenderNote(BandPart part, int key, int velocity, double seconds)
    {
        int n = (int)((seconds + TailSeconds) * AudioBuilder.Render.Rate);
        if (part.Program == BandPart.BellProgram)
        {
            var bell = new double[n];
            Instruments.Bell(bell, 0, Pitch.Hz(key), velocity / 127.0 * 0.4, seconds + 0.9);
            return bell;
        }
        var voice = part.IsKit ? BankVoice.Kit() : new BankVoice(part.Program);
        var (l, r) = GeneralMidiBank.Render(voice, [new BankNote(0, seconds, key, velocity)], seconds + TailSeconds);
        var mono = new double[l.Length];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5 * (l[i] + r[i]);
        if (part.IsKit) return mono;
        double cents = Cents.GetOrAdd((part.Program, key), k => Measure(voice, k.key));
        return Retune.ByCents(mono, -cents);
    }

    /// <summary>How far the bank's sample for a key sits from equal temperament, in cents (0 when it cannot be told).</summary>
    static double Measure(BankVoice voice, int key)
    {
        var (l, r) = GeneralMidiBank.Render(voice, [new BankNote(0, 1.2, key, 90)], 1.4);
        double cents = CentsOff(l, r, key);
        return double.IsNaN(cents) || Math.Abs(cents) > 40 ? 0 : cents;
    }

    /// <summary>
    /// The pitch of a rendered note against its key, in cents: the median over windows through the
    /// note's body (from 60 ms on), since some voices drift as they ring; NaN when no pitch is found.
    /// </summary>
    static double CentsOff(double[] l, double[] r, int key)
    {
        var found = new List<double>();
        for (double at = 0.06; at < 0.9; at += 0.12)
        {
            int from = (int)(at * AudioBuilder.Render.Rate), count = Math.Min(8192, l.Length - from);
            if (count < 4096) break;
            var mono = new float[count];
            for (int i = 0; i < count; i++) mono[i] = (float)(0.5 * (l[from + i] + r[from + i]));
            if (AudioAnalysis.SamplePeak(mono) < 1e-4) break;
            double hz = AudioAnalysis.Pitch(mono);
            if (hz > 0) found.Add(1200 * Math.Log2(hz / Pitch.Hz(key)));
        }
        if (found.Count == 0) return double.NaN;
        found.Sort();
        return found[found.Count / 2];
    }

    /// <summary>
    /// Rotates the loop so that it begins at the quietest zero crossing in the last 3 ms before the
    /// seam (just ahead of the first downbeat): a loop has no start of its own, and this one then
    /// starts from silence rather than mid-wave.
    /// </summary>
    static float[] StartAtZeroCrossing(float[] x)
    {
        int n = x.Length, best = 0;
        float bestValue = Math.Abs(x[0]);
        for (int i = n - (int)(0.003 * AudioBuilder.Render.Rate); i < n; i++)
        {
            float a = x[i - 1], b = x[i];
            if (Math.Sign(a) == Math.Sign(b) && b != 0) continue;
            if (Math.Abs(b) < bestValue) { bestValue = Math.Abs(b); best = i; }
        }
        var y = new float[n];
        for (int i = 0; i < n; i++) y[i] = x[(i + best) % n];
        return y;
    }

    /// <summary>
    /// Sets every part's loudness round the loop to its level under the lead's (the bank's voices
    /// differ by tens of dB among themselves, so a level is a distance from the lead, not a gain).
    /// </summary>
    static void Balance(string song, List<(BandPart part, double[] samples)> stems)
    {
        double lead = Loudness(stems.Single(s => s.part.IsLead).samples);
        foreach (var (part, s) in stems)
        {
            if (part.IsLead) continue;
            // Brought near full scale first, so a quiet kit piece is not lost under the loudness gate.
            double peak = s.Max(Math.Abs);
            if (peak > 0) AudioBuilder.Render.Scale(s, 0.5 / peak);
            double lufs = Loudness(s);
            if (double.IsInfinity(lufs)) throw new InvalidOperationException($"{song}: the part {part.Name} is silent");
            AudioBuilder.Render.Scale(s, AudioBuilder.Render.Db(lead + part.Level - lufs));
        }
    }

    static double Loudness(double[] s) => AudioAnalysis.LoopLoudness(Array.ConvertAll(s, v => (float)v), 1);

    /// <summary>Measures every key of the lead again after its correction: each must sit within ±5 cents.</summary>
    static void ReportLeadTuning(string song, BandScore score)
    {
        var lead = score.Parts.Single(p => p.IsLead);
        double worst = 0;
        foreach (int key in score.Melody.Select(n => n.Midi + lead.Transpose).Distinct())
        {
            var x = RenderNote(lead, key, 90, 1.2);
            double c = CentsOff(x, x, key);
            if (double.IsNaN(c)) continue;
            if (Math.Abs(c) > Math.Abs(worst)) worst = c;
        }
        Console.WriteLine(FormattableString.Invariant($"    {song} lead tuning: worst key {worst:+0.0;-0.0;0.0} cents"));
        if (Math.Abs(worst) > 5) throw new InvalidOperationException($"{song}: a lead note is {worst:F1} cents off");
    }

    /// <summary>Each part's loudness round the loop and the lead's tuning; refuses a part louder than the lead.</summary>
    static void ReportParts(string song, List<(BandPart part, double[] samples)> stems)
    {
        string? dir = Environment.GetEnvironmentVariable("PLINKABOO_STEMS_DIR");
        double lead = double.NaN;
        var lines = new List<string>();
        foreach (var (part, s) in stems)
        {
            var f = Array.ConvertAll(s, v => (float)v);
            double lufs = AudioAnalysis.LoopLoudness(f, 1);
            if (part.IsLead) lead = lufs;
            lines.Add(FormattableString.Invariant($"    {song} {part.Name,-8} {lufs - lead,6:F1} LU against the lead"));
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
                Wav.Write(Path.Combine(dir, $"{song}_{part.Name}.wav"), Master.Normalise(f, 1, -18, true, true), 1);
            }
        }
        foreach (var l in lines) Console.WriteLine(l);
        foreach (var (part, s) in stems)
        {
            if (part.IsLead) continue;
            double lufs = Loudness(s);
            if (lufs > lead + 0.05) throw new InvalidOperationException($"{song}: the part {part.Name} ({lufs:F1} LUFS) is louder than the lead ({lead:F1} LUFS)");
        }
    }
}
