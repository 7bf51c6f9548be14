namespace Plinkaboo.AudioBuilder;

/// <summary>Short interface sounds.</summary>
public static class Effects
{
    const string Self = "tools/AudioBuilder/Clips/Effects.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        new("sound_touch", ClipKind.Effect, [Self], _ => Touch()),
    ];

    /// <summary>
    /// The touch: a soft, bright tap on a small bar at G6. The contact noise is band-passed and
    /// lasts 4 ms, so the tap is crisp without a click; the clip lasts until the bar has rung out
    /// (0.6 s), so it ends in silence rather than being cut.
    /// </summary>
    static RenderedClip Touch()
    {
        var x = new double[(int)(0.6 * Render.Rate)];
        double hz = Pitch.Hz(Pitch.Parse("G6"));
        Instruments.Tap(x, 0, hz, 0.5, 0.6, seed: 7);
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1, hz);
    }
}
