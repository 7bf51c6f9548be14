namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The four dots of the splash screen: a rising major arpeggio on a soft bell, one note per dot.
/// The bell's partials decay quickly enough that each note rings out to silence within its clip.
/// </summary>
public static class SplashNotes
{
    const string Self = "tools/AudioBuilder/Clips/SplashNotes.cs";

    static readonly string[] Notes = ["C6", "E6", "G6", "C7"];

    public static IEnumerable<ClipRecipe> Recipes =>
        Notes.Select((n, i) => new ClipRecipe($"sound_bug_point_{i + 1}", ClipKind.Note, [Self, ShortBell.Source], _ => Note(n)));

    static RenderedClip Note(string name)
    {
        double hz = Pitch.Hz(Pitch.Parse(name));
        var x = new double[(int)(2.2 * Render.Rate)];
        ShortBell.Add(x, 0, hz, 0.5, ring: 0.3);
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1, hz);
    }
}
