/*
 * Judges rendered clips by numbers. Measure turns interleaved float samples into a ClipReport,
 * leaving the signal analysis to AudioAnalysis and NotePitch. Problems then holds those stored
 * figures against fixed limits, and Line prints them as one row of text, so neither needs the
 * samples again. Wav stands apart and writes samples to disk.
 */
using System.Globalization;
using Plinkaboo.Engine;

namespace Plinkaboo.AudioBuilder;

/// <summary>The house bar for sound, measured on the samples as they will ship (16-bit).</summary>
public sealed record ClipReport(string Name, ClipKind Kind, int Channels, int Frames, double Lufs, double TruePeakDb,
    double OnsetMs, double Within6dBMs, double ExpectedHz, double MeasuredHz, double Cents, double SeamJump, double SeamOnset, double Dc, bool Loops,
    double FirstSampleDb = -200, double TailDb = -200, bool Hit = false, double SmallSpeakerLossLu = 0)
{
    /// <summary>
    /// An expectedHz of 0 or less means the clip has no pitch to check: the pitch figures stay 0,
    /// and Problems and Line leave them out.
    /// </summary>
    public static ClipReport Measure(string name, ClipKind kind, float[] x, int channels, double expectedHz, bool loops, bool hit = false)
    {
        // Loop and Stem always count as loops; the flag lets another kind loop too. Such an Effect
        // gets the seam checks but is still measured by momentary loudness, which depends on kind
        // alone.
        loops |= kind is ClipKind.Loop or ClipKind.Stem;
        int frames = x.Length / channels;
        double lufs = kind is ClipKind.Loop or ClipKind.Stem ? AudioAnalysis.LoopLoudness(x, channels) : AudioAnalysis.MaxMomentaryLoudness(x, channels);
        double tp = AudioAnalysis.TruePeakDb(x, channels);
        var (onset, near) = AudioAnalysis.Attack(x, channels);
        double hz = 0, cents = 0;
        if (expectedHz > 0)
        {
            hz = NotePitch.Body(x, channels);
            // 1200 cents make an octave, sharp is positive: 441 Hz against 440 gives about +3.9,
            // inside the 5 cents Problems allows.
            cents = 1200 * Math.Log2(hz / expectedHz);
        }
        double jump = 0, seamOnset = 0;
        if (loops) (jump, seamOnset) = AudioAnalysis.LoopSeam(x, channels);
        return new ClipReport(name, kind, channels, frames, lufs, tp, onset, near, expectedHz, hz, cents, jump, seamOnset, AudioAnalysis.Mean(x), loops,
            AudioAnalysis.FirstSampleDb(x, channels), AudioAnalysis.TailDb(x, channels), hit, AudioAnalysis.SmallSpeakerLossLu(x, channels, kind is ClipKind.Loop or ClipKind.Stem));
    }

    /// <summary>What falls short of the bar; empty when the clip passes.</summary>
    public IEnumerable<string> Problems(bool struck = true)
    {
        // At most one loudness message comes out, and the limits themselves pass: a Note at −14.5
        // is exactly 1.5 off and is accepted, one at −14.4 is not.
        switch (Kind)
        {
            case ClipKind.Effect when Lufs < -22 || Lufs > -14: yield return $"momentary loudness {Lufs:F1} LUFS is outside −22…−14"; break;
            case ClipKind.Note when Math.Abs(Lufs + 16) > 1.5: yield return $"momentary loudness {Lufs:F1} LUFS is outside −16 ±1.5"; break;
            case ClipKind.Loop when Math.Abs(Lufs + 18) > 0.5: yield return $"integrated loudness {Lufs:F1} LUFS is not −18"; break;
            case ClipKind.Stem when Lufs < -32 || Lufs > -20: yield return $"integrated loudness {Lufs:F1} LUFS is outside −32…−20"; break;
        }
        if (TruePeakDb > -1) yield return $"true peak {TruePeakDb:F2} dBTP is above −1";
        // A loop has no start or end of its own, so attack and tail are judged only for one-shots;
        // the seam tests below take their place.
        if (!Loops)
        {
            if (OnsetMs > 1) yield return $"starts {OnsetMs:F2} ms late";
            // Struck or plucked within 10 ms, blown, bowed or voiced within 30 ms.
            if (Within6dBMs > (struck ? 10 : 30)) yield return $"reaches −6 dB of its peak only at {Within6dBMs:F1} ms";
            // A loop's first sample is its seam; the mixer fades a loop's first play in.
            if (!Hit && FirstSampleDb > -40) yield return $"its first sample is at {FirstSampleDb:F1} dBFS (a click when it starts in the mix; at most −40 unless marked a hit)";
            if (TailDb > -60) yield return $"it ends while still sounding at {TailDb:F1} dB of its peak (ring out to −60 dB)";
        }
        if (ExpectedHz > 0 && Math.Abs(Cents) > 5) yield return $"pitch {MeasuredHz:F2} Hz is {Cents:+0.0;-0.0} cents off {ExpectedHz:F2} Hz";
        if (Loops && SeamJump > 1.05) yield return $"the loop seam bends {SeamJump:F2}× the most the music does";
        if (Loops && SeamOnset > 1) yield return $"the loop seam has an onset {SeamOnset:F2}× the strongest in the music";
        if (Math.Abs(Dc) > 1e-3) yield return $"DC offset {Dc:E1}";
        if (SmallSpeakerLossLu > 6) yield return $"through a 350 Hz high-pass (a small speaker) it is {SmallSpeakerLossLu:F1} LU quieter (at most 6)";
    }

    public string Line()
    {
        // The invariant culture keeps the decimal point the same on every machine. "I" or "M" must
        // follow the same kind test as Measure, or the loudness would be mislabelled.
        string head = FormattableString.Invariant($"{Name,-22} {Channels}ch {Frames / (double)Render.Rate,6:F2}s  {(Kind is ClipKind.Loop or ClipKind.Stem ? "I" : "M")} {Lufs,6:F1} LUFS  TP {TruePeakDb,6:F2} dBTP  onset {OnsetMs:F2} ms  -6dB {Within6dBMs,5:F1} ms  first {FirstSampleDb,6:F1} dBFS{(Hit ? " (hit)" : "")}  tail {TailDb,6:F1} dB  hp350 -{SmallSpeakerLossLu:F1} LU");
        string pitch = ExpectedHz > 0 ? FormattableString.Invariant($"  pitch {MeasuredHz:F2} Hz ({Cents:+0.00;-0.00;0.00} c)") : "";
        string seam = Loops ? FormattableString.Invariant($"  seam jump {SeamJump:F3} onset {SeamOnset:F3}") : "";
        return head + pitch + seam;
    }
}

/// <summary>16-bit PCM WAV files, for outside tools.</summary>
public static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels)
    {
        using var f = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8, plus
        // the data: 1000 samples make 2000 bytes and a size of 2036.
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        // BinaryWriter writes as many bytes as the argument's type has, so the casts to short set
        // the field widths; dropping one would shift the rest of the header.
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)channels); f.Write(Render.Rate);
        f.Write(Render.Rate * channels * 2); f.Write((short)(channels * 2)); f.Write((short)16);
        f.Write("data"u8); f.Write(bytes);
        foreach (var s in interleaved) f.Write((short)AudioPack.ToInt16(s));
    }
}
