namespace Plinkaboo.AudioBuilder;

/// <summary>What the house bar asks of a clip, by family.</summary>
public enum ClipKind
{
    /// <summary>Button and play effects: momentary loudness −22 to −14 LUFS (rendered to −17).</summary>
    Effect,
    /// <summary>Instrument notes: momentary loudness −16 ±1.5 LUFS.</summary>
    Note,
    /// <summary>Songs and the menu loop: −18 LUFS integrated, seamless at the loop point.</summary>
    Loop,
    /// <summary>
    /// One looping part of a piece whose parts play together (the band): seamless, at the level its
    /// recipe sets (−32 to −20 LUFS integrated), so that the parts keep their balance in any mix.
    /// </summary>
    Stem,
}

/// <summary>A clip as rendered, before normalising: samples (interleaved), what it should measure as.</summary>
public sealed record RenderedClip(float[] Samples, int Channels, double ExpectedHz = 0, bool Struck = true, bool Loop = false);

/// <summary>
/// How one clip is made: its name in the store, its family, the files it is made from (their
/// hash is stored with the clip, so a test notices a clip older than its sources) and the code
/// that renders it.
/// <para>
/// Starts and ends: a clip may start in the middle of the mix, so its first sample must be at or
/// below −40 dBFS (no click) unless it is a deliberate hit, a sound that is meant to start at
/// full force (a drum stroke, a slam). A recipe marks itself a hit with <c>Hit: true</c>, e.g.
/// <c>new("sound_drum_1", ClipKind.Note, [Self], _ => Drum(), Hit: true)</c>; the mark goes into
/// the family's manifest (<c>"hit": true</c>), where the engine's tests of the shipped store read
/// it. Every clip that is not a loop, hit or not, must ring out to −60 dB before it ends (see
/// <see cref="Plinkaboo.Engine.AudioAnalysis.TailDb"/>). A loop's start is its seam: the mixer
/// fades in a loop's first play instead.
/// </para>
/// </summary>
public sealed record ClipRecipe(string Name, ClipKind Kind, string[] Sources, Func<string, RenderedClip> Render, double? Loudness = null, bool Hit = false)
{
    /// <summary>Files every clip depends on: the synthesis code, relative to the repository.</summary>
    public static readonly string[] SynthSources =
    [
        "tools/AudioBuilder/Synth/Dsp.cs",
        "tools/AudioBuilder/Synth/Instruments.cs",
        "tools/AudioBuilder/Synth/Reverb.cs",
        "tools/AudioBuilder/Synth/Score.cs",
    ];

    public IEnumerable<string> AllSources => SynthSources.Concat(Sources).Distinct().OrderBy(s => s, StringComparer.Ordinal);

    /// <summary>The loudness the clip is rendered to: its own when it has one, else its family's.</summary>
    public double TargetLufs => Loudness ?? Kind switch { ClipKind.Effect => -17, ClipKind.Note => -16, ClipKind.Stem => -27, _ => -18 };
}

/// <summary>
/// A family of clips that ships as one pack (content/audio/built/NAME.pak with NAME.json beside
/// it): the clips one screen or one activity asks for, so that re-rendering them rewrites only
/// their own file.
/// </summary>
public sealed record ClipFamily(string Name, IReadOnlyList<ClipRecipe> Recipes);

/// <summary>Every clip the build makes, by family.</summary>
public static class Catalogue
{
    public static IReadOnlyList<ClipFamily> Families { get; } =
    [
        new("common", [..Effects.Recipes]),
        new("balloon", [..BalloonEffects.Recipes]),
        new("splash", [..SplashNotes.Recipes]),
        new("menu", [..MenuMusic.Recipes]),
        new("egg", [..EggEffects.Recipes]),
        new("bubble", [..BubbleEffects.Recipes]),
        new("fireworks", [..FireworksEffects.Recipes]),
        new("sounds1", [..FarmSounds.Recipes]),
        new("sounds2", [..HouseSounds.Recipes]),
        new("sounds3", [..NatureSounds.Recipes]),
        new("sounds5", [..VehicleSounds.Recipes]),
        new("sounds6", [..BirdSounds.Recipes]),
    ];

    public static IEnumerable<ClipRecipe> All => Families.SelectMany(f => f.Recipes);
}
