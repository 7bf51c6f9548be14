namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Every clip family voiced by the instrument bank. A family's recipes list
/// <see cref="GeneralMidiBank.Sources"/> among their sources, so a clip is stale when the bank or
/// its renderer changes, exactly as a synthesised clip is when its recipe does.
/// </summary>
public static class SampledCatalogue
{
    public static IReadOnlyList<ClipFamily> Families { get; } =
    [
        .. InstrumentNotes.Families,
        new("band", [..BandParts.Recipes]),
        ..Enumerable.Range(1, 6).Select(MusicSongs.Family),
        new("sounds4", [..MusicalToys.Recipes]),
    ];
}
