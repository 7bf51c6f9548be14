namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// The six songs of the keyboard screen, one family each so that re-rendering one song rewrites
/// only its own pack: public-domain children's tunes in band arrangements of our own, each a
/// seamless loop of its scores in content/audio/scores/.
/// </summary>
public static class MusicSongs
{
    const string Folder = "tools/AudioBuilder.Sampled/Songs/";
    static readonly string[] Code = [Folder + "MusicSongs.cs", Folder + "BandScore.cs", Folder + "BandRender.cs", "tools/AudioBuilder.Sampled/Retune.cs"];

    /// <summary>The family "musicN" holding the clip "music_music_N".</summary>
    public static ClipFamily Family(int n)
    {
        string name = $"music_music_{n}", score = $"content/audio/scores/{name}.txt";
        return new ClipFamily($"music{n}",
        [
            new ClipRecipe(name, ClipKind.Loop, [..Code, ..GeneralMidiBank.Sources, score],
                root => BandRender.Render(Path.Combine(root, score), (ulong)(7919 * n))),
        ]);
    }
}
