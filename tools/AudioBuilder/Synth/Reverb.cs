namespace Plinkaboo.AudioBuilder;

/// <summary>
/// A light room: four damped combs and two allpasses per channel (Schroeder and Moorer), the
/// right channel's delays a little longer than the left's so the room is wide. Returns only the
/// wet signal; the caller mixes it under the dry one.
/// </summary>
public sealed class Reverb
{
    sealed class Comb(int length, double feedback, double damp)
    {
        readonly double[] line = new double[length];
        int at;
        double low;
        public double Run(double x)
        {
            double y = line[at];
            low = y * (1 - damp) + low * damp;
            line[at] = x + low * feedback;
            if (++at == line.Length) at = 0;
            return y;
        }
    }

    sealed class Allpass(int length, double gain)
    {
        readonly double[] line = new double[length];
        int at;
        public double Run(double x)
        {
            double d = line[at];
            double y = d - gain * x;
            line[at] = x + gain * d;
            if (++at == line.Length) at = 0;
            return y;
        }
    }

    readonly Comb[][] combs = new Comb[2][];
    readonly Allpass[][] allpasses = new Allpass[2][];
    readonly Biquad[] tone = new Biquad[2];

    /// <summary><paramref name="size"/> scales the delays (1 ≈ a small room), <paramref name="decay"/> the comb feedback.</summary>
    public Reverb(double size = 1.0, double decay = 0.8, double damp = 0.35)
    {
        int[] combSamples = [1557, 1617, 1491, 1422];
        int[] allpassSamples = [225, 556];
        for (int ch = 0; ch < 2; ch++)
        {
            int spread = ch * 23;
            combs[ch] = combSamples.Select(d => new Comb((int)((d + spread) * size * Render.Rate / 44100), decay, damp)).ToArray();
            allpasses[ch] = allpassSamples.Select(d => new Allpass((int)((d + spread) * Render.Rate / 44100), 0.5)).ToArray();
            tone[ch] = Biquad.HighPass(180);
        }
    }

    public (double l, double r) Run(double inL, double inR)
    {
        double x = (inL + inR) * 0.5;
        double l = 0, r = 0;
        double xl = tone[0].Run(x), xr = tone[1].Run(x);
        foreach (var c in combs[0]) l += c.Run(xl);
        foreach (var c in combs[1]) r += c.Run(xr);
        foreach (var a in allpasses[0]) l = a.Run(l);
        foreach (var a in allpasses[1]) r = a.Run(r);
        return (l * 0.25, r * 0.25);
    }
}
