namespace Plinkaboo.AudioBuilder;

/// <summary>The four dots of the splash screen: a rising major arpeggio on the soft bell, one note per dot.</summary>
public static class SplashNotes
{
    const string Self = "tools/AudioBuilder/Clips/SplashNotes.cs";

    static readonly string[] Notes = ["C6", "E6", "G6", "C7"];

    public static IEnumerable<ClipRecipe> Recipes =>
        Notes.Select((n, i) => new ClipRecipe($"sound_bug_point_{i + 1}", ClipKind.Note, [Self], _ => Note(n)));

    static RenderedClip Note(string name)
    {
        double hz = Pitch.Hz(Pitch.Parse(name));
        var x = new double[(int)(0.9 * Render.Rate)];
        Instruments.Bell(x, 0, hz, 0.5, 0.9);
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1, hz);
    }
}
