/*
 * Turns the text of a band score into a checked GroupScore. Parse walks the lines once: the tempo,
 * meter, bars and chords lines fill the score itself, while a part heading opens a part whose bars
 * are first gathered as raw text. The next heading, or the end of the text, closes that part, and
 * only then does ParseNote read its notes and are they tested against the meter and the bar's
 * chord. The score-wide lines must therefore stand before the second part heading.
 */
using System.Globalization;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>One part of the band: its number, its instrument and its notes (beats from the loop's start).</summary>
public sealed record GroupPart(int Number, string Name, BankVoice Voice, double? Loudness, IReadOnlyList<(double Beat, double Beats, int Key, int Velocity)> Notes);

/// <summary>
/// The band's score (content/audio/scores/band.txt): one tempo, bar grid and chord loop shared by
/// twenty parts. Reading it checks what lets any five parts sound together: every bar is whole,
/// and every pitched note is a tone of the chord of its bar and ends by the bar line, so at every
/// moment the union of all parts' pitches is chord tones only. A score that breaks this is refused
/// with the part, bar and note.
/// </summary>
public sealed class GroupScore
{
    public double Tempo { get; private set; }
    public int Meter { get; private set; }
    public int Bars { get; private set; }
    public List<string> Chords { get; } = new();
    public List<GroupPart> Parts { get; } = new();

    /// <summary>
    /// The rounding loses nothing after Parse, which refuses a tempo whose beat is not a whole
    /// number of samples.
    /// </summary>
    public int SamplesPerBeat => (int)Math.Round(Plinkaboo.AudioBuilder.Render.Rate * 60 / Tempo);
    public int LengthSamples => Bars * Meter * SamplesPerBeat;

    /// <summary>
    /// Semitones above C, in any order because they are only searched: F holds 5, 9 and 0. A chord
    /// name is accepted in a score exactly when it has an entry here.
    /// </summary>
    static readonly Dictionary<string, int[]> ChordPitchClasses = new()
    {
        ["C"] = [0, 4, 7], ["Dm"] = [2, 5, 9], ["Em"] = [4, 7, 11], ["F"] = [5, 9, 0], ["G"] = [7, 11, 2], ["Am"] = [9, 0, 4], ["G7"] = [7, 11, 2, 5],
    };

    public static GroupScore Parse(string text, string fileName)
    {
        var s = new GroupScore();
        string? partName = null;
        int partNumber = 0;
        BankVoice voice = default;
        double? loudness = null;
        List<(double, double, int, int)>? notes = null;
        List<string>? bars = null;

        void Close()
        {
            // A part's name, its notes and its bars are begun together by its heading line.
            if (partName == null || notes == null || bars == null) return;
            if (bars.Count != s.Bars) throw new FormatException($"{fileName}: part {partNumber} {partName} has {bars.Count} bars, the piece {s.Bars}");
            string? previous = null;
            for (int b = 0; b < bars.Count; b++)
            {
                // The resolved text becomes the new previous bar, so several % in a row all repeat
                // the last written one. A repeated bar is still checked against the chord of its
                // own position.
                string? bar = bars[b].Trim() == "%" ? previous : bars[b];
                if (bar == null) throw new FormatException($"{fileName}: part {partNumber} repeats a bar before its first");
                previous = bar;
                foreach (var word in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (word == "r") continue;
                    var note = ParseNote(word, fileName, partNumber, b);
                    // Beats count from 0: in a meter of 4, 3:1 ends at 4 and passes, 3.5:1 ends at
                    // 4.5 and is refused. The small tolerance absorbs binary rounding of decimal
                    // fractions.
                    if (note.beat < 0 || note.beat + note.beats > s.Meter + 1e-9)
                        throw new FormatException($"{fileName}: part {partNumber} bar {b + 1}: {word} does not lie inside its bar");
                    foreach (var key in note.keys)
                    {
                        // The double remainder keeps the class within 0 to 11 even for a negative
                        // key; key 64 gives 4, a tone of C. Kit keys name drum pieces, so they
                        // have no chord to fit.
                        if (!voice.Drums && !ChordPitchClasses[s.Chords[b]].Contains(((key % 12) + 12) % 12))
                            throw new FormatException($"{fileName}: part {partNumber} {partName} bar {b + 1}: {word} is not a tone of {s.Chords[b]}");
                        notes.Add((b * s.Meter + note.beat, note.beats, key, note.velocity));
                    }
                }
            }
            s.Parts.Add(new GroupPart(partNumber, partName, voice, loudness, notes));
            partName = null;
        }

        foreach (var raw in text.Split('\n'))
        {
            // Trimming also removes the carriage return left by Windows line ends.
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "tempo": s.Tempo = double.Parse(words[1], CultureInfo.InvariantCulture); break;
                case "meter": s.Meter = int.Parse(words[1], CultureInfo.InvariantCulture); break;
                case "bars": s.Bars = int.Parse(words[1], CultureInfo.InvariantCulture); break;
                case "chords":
                    foreach (var c in words[1..])
                    {
                        if (!ChordPitchClasses.ContainsKey(c)) throw new FormatException($"{fileName}: unknown chord {c}");
                        s.Chords.Add(c);
                    }
                    break;
                case "part":
                    // Must come before the assignments below, because Close reads these same
                    // variables for the part just ended.
                    Close();
                    partNumber = int.Parse(words[1], CultureInfo.InvariantCulture);
                    partName = words[2];
                    loudness = null;
                    voice = default;
                    // The default voice equals program 0, so the voice alone cannot show whether
                    // the heading named one.
                    bool voiced = false;
                    foreach (var w in words[3..])
                    {
                        if (w == "kit") { voice = BankVoice.Kit(); voiced = true; }
                        else if (w.StartsWith("program=")) { voice = new BankVoice(int.Parse(w[8..], CultureInfo.InvariantCulture)); voiced = true; }
                        else if (w.StartsWith("loudness=")) loudness = double.Parse(w[9..], CultureInfo.InvariantCulture);
                        else throw new FormatException($"{fileName}: part {partNumber}: unknown setting {w}");
                    }
                    if (!voiced) throw new FormatException($"{fileName}: part {partNumber} names no program or kit");
                    // A fresh list, not a cleared one: the finished part keeps a reference to the
                    // old one.
                    notes = new();
                    bars = new();
                    break;
                case "|":
                    if (partName == null || bars == null) throw new FormatException($"{fileName}: bars outside a part");
                    // Only the leading stroke is dropped, so a closing stroke at the line's end
                    // would count as one more, empty bar.
                    bars.AddRange(line[1..].Split('|'));
                    break;
                default: throw new FormatException($"{fileName}: unknown line \"{line}\"");
            }
        }
        Close();
        if (s.Chords.Count != s.Bars) throw new FormatException($"{fileName}: {s.Chords.Count} chords for {s.Bars} bars");
        // At a rate of 48000, tempo 120 gives 24000 samples and passes, while 110 leaves a
        // remainder. A missing tempo is 0, whose remainder is NaN, and is refused too.
        if (Plinkaboo.AudioBuilder.Render.Rate * 60 % s.Tempo != 0) throw new FormatException($"{fileName}: at tempo {s.Tempo} a beat is not a whole number of samples");
        var numbers = s.Parts.Select(p => p.Number).ToList();
        if (!numbers.SequenceEqual(Enumerable.Range(1, numbers.Count))) throw new FormatException($"{fileName}: the parts are not numbered 1 to {numbers.Count} in order");
        return s;
    }

    static (int[] keys, double beat, double beats, int velocity) ParseNote(string word, string fileName, int part, int bar)
    {
        try
        {
            int at = word.IndexOf('@'), colon = word.IndexOf(':'), bang = word.IndexOf('!');
            var keys = word[..at].Split('+').Select(k => char.IsDigit(k[0]) ? int.Parse(k, CultureInfo.InvariantCulture) : Pitch.Parse(k)).ToArray();
            double beat = double.Parse(word[(at + 1)..colon], CultureInfo.InvariantCulture);
            double beats = double.Parse(bang < 0 ? word[(colon + 1)..] : word[(colon + 1)..bang], CultureInfo.InvariantCulture);
            int velocity = bang < 0 ? 100 : int.Parse(word[(bang + 1)..], CultureInfo.InvariantCulture);
            return (keys, beat, beats, velocity);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new FormatException($"{fileName}: part {part} bar {bar + 1}: \"{word}\" is not PITCH[+PITCH]@BEAT:LENGTH[!VELOCITY]");
        }
    }
}
