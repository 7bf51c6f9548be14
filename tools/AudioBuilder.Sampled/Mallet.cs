namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Our xylophone: a rosewood bar struck by a hard mallet. The bar's overtones are tuned as a
/// xylophone maker tunes them, the first to the twelfth (3×) and the next near 6.2×, both dying much
/// faster than the fundamental; the tube under the bar keeps the fundamental ringing a little
/// longer, and the mallet's knock is a few milliseconds of band-passed noise. Bank xylophones clip
/// and sound thin at the top; this one is in tune by construction.
/// </summary>
public static class Mallet
{
    public const string Self = "tools/AudioBuilder.Sampled/Mallet.cs";

    public static double[] Xylophone(double hz, double seconds, ulong seed)
    {
        var x = new double[(int)(seconds * Render.Rate)];
        double ring = Math.Clamp(0.75 * Math.Pow(523.25 / hz, 0.55), 0.22, 1.1);
        Partial[] partials =
        [
            new(1.0, 1.0, ring),
            new(1.0, 0.25, ring * 1.8),        // the resonator tube
            new(3.0, 0.42, ring * 0.30),
            new(6.24, 0.14, ring * 0.10),
            new(9.9, 0.05, ring * 0.05),
        ];
        Render.AddModal(x, 0, hz, partials, 0.5, seconds, onsetMs: 0.3, releaseMs: 30);
        var noise = new Noise(seed);
        var band = Biquad.BandPass(Math.Min(hz * 4, 9000), 1.4);
        int n = (int)(0.003 * Render.Rate);
        for (int i = 0; i < n; i++) x[i] += band.Run(noise.Next()) * Math.Sin(Math.PI * i / n) * 0.3;
        return x;
    }
}
