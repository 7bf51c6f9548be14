namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Pitch correction by resampling. The bank's samples are tuned by ear and some sit several cents
/// off (violin −13.5 c, celesta +9.9 c measured); reading the rendered note slightly faster or
/// slower moves it onto equal temperament. The note gets shorter or longer by the same ratio, which
/// at a few cents is far below anything heard.
/// </summary>
public static class Retune
{
    /// <summary>The signal read <paramref name="cents"/> higher (negative: lower), by cubic interpolation.</summary>
    public static double[] ByCents(double[] x, double cents)
    {
        if (cents == 0) return (double[])x.Clone();
        double step = Math.Pow(2, cents / 1200);
        int n = (int)Math.Floor((x.Length - 1) / step);
        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            double at = i * step;
            int k = (int)at;
            double t = at - k;
            double p0 = x[Math.Max(k - 1, 0)], p1 = x[k], p2 = x[Math.Min(k + 1, x.Length - 1)], p3 = x[Math.Min(k + 2, x.Length - 1)];
            // Catmull-Rom: passes through the samples, no overshoot worth hearing at these ratios.
            y[i] = p1 + 0.5 * t * (p2 - p0 + t * (2 * p0 - 5 * p1 + 4 * p2 - p3 + t * (3 * (p1 - p2) + p3 - p0)));
        }
        return y;
    }
}
