namespace Plinkaboo.AudioBuilder;

/// <summary>
/// A small bright bell whose partials die away quickly: the soft bell's spectrum (strong
/// fundamental, gentle octave, faint upper partials) with the fundamental decaying in
/// <c>ring</c> seconds, so it reaches −60 dB about seven rings after it is struck and a clip a
/// little longer than that ends in silence rather than being cut.
/// </summary>
public static class ShortBell
{
    public const string Source = "tools/AudioBuilder/Clips/ShortBell.cs";

    public static void Add(double[] x, int start, double hz, double gain, double ring)
    {
        Partial[] partials =
        [
            new(1.0, 1.0, ring),
            new(2.0, 0.22, ring * 0.47),
            new(3.0, 0.07, ring * 0.27),
            new(4.2, 0.05, ring * 0.14),
            new(5.4, 0.025, ring * 0.1),
        ];
        Render.AddModal(x, start, hz, partials, gain, (x.Length - start) / (double)Render.Rate, onsetMs: 0.7, releaseMs: 80);
    }
}
