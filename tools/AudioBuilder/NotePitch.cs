using Plinkaboo.Engine;

namespace Plinkaboo.AudioBuilder;

/// <summary>How the audio build reads a note's pitch, both to check it and, in the sampled build, to correct it.</summary>
public static class NotePitch
{
    public const string Self = "tools/AudioBuilder/NotePitch.cs";

    /// <summary>
    /// The pitch of a note's body: past the contact transient, the median of readings over
    /// successive 85 ms windows of its first 0.6 s. One window would read wherever a violin's
    /// vibrato or a reed's opening scoop happened to be; the middle of them is the pitch one hears.
    /// </summary>
    public static double Body(ReadOnlySpan<float> x, int channels)
    {
        int frames = x.Length / channels, from = (int)(0.01 * Render.Rate), until = Math.Min(frames, (int)(0.6 * Render.Rate));
        int w = 4096 + Render.Rate / 60;
        var mono = new float[w];
        var readings = new List<double>();
        for (int at = from; at + w <= until || readings.Count == 0 && at == from; at += 2048)
        {
            int n = Math.Min(w, frames - at);
            if (n <= 0) break;
            for (int i = 0; i < n; i++) mono[i] = x[(at + i) * channels];
            double hz = AudioAnalysis.Pitch(mono.AsSpan(0, n));
            if (hz > 0) readings.Add(hz);
        }
        if (readings.Count == 0) return 0;
        readings.Sort();
        return readings[readings.Count / 2];
    }
}
