using System.Globalization;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// One part of a band score. A part either plays the tune (<see cref="IsLead"/>), follows it
/// (<see cref="Doubles"/>: the tune transposed and shifted, a round or an octave doubling), or
/// plays a figure over every bar's chord (<see cref="Pattern"/>). A level is the part's loudness
/// under the lead's, in LU; <see cref="Passes"/> lists the passes (from 1) in which the part plays.
/// </summary>
public sealed class BandPart
{
    public string Name = "";
    /// <summary>General MIDI program; −1 for the kit; <see cref="BellProgram"/> for our own bell.</summary>
    public int Program;
    public double Level;
    public int Velocity = 90;
    public int Octave = 4;
    public bool IsLead;
    public bool Doubles;
    public int Transpose;
    public double ShiftBeats;
    public HashSet<int> Passes = new();
    public List<(double beat, double beats, string tone)> Pattern = new();

    public const int BellProgram = 1000;
    public bool IsKit => Program == -1;
    public bool PlaysIn(int pass) => Passes.Count == 0 || Passes.Contains(pass);
}

/// <summary>
/// A song for the band, read from a small text file of our own (content/audio/scores/):
/// <code>
///   tempo 96                  beats a minute (a beat is whatever the meter counts)
///   meter 4                   beats a bar
///   passes 2                  times the tune is played in one loop
///   room 0.25                 how much of the light room is mixed under the band
///   part NAME KEY=VALUE…      program=N | program=kit | program=bell, level=LU (loudness under the lead's, ≤ 0), velocity=1–127,
///                             octave=N (where the chord figure sits), lead, doubles=SEMITONES,
///                             shift=BEATS, passes=1,3, pattern=BEAT:BEATS:TONE,… (TONE is R 3 5 7 8,
///                             an octave lower with a trailing "-"; for the kit a key number)
///   melody | C5:1 D5:1 … |   the tune as pitch:beats with bar lines (r is a rest; every bar full)
///   chords C F,G G7 …         one token a bar; "F,G" splits the bar evenly
/// </code>
/// </summary>
public sealed class BandScore
{
    public double Tempo;
    public int Meter;
    public int Bars;
    public int PassCount = 1;
    public double Room = 0.25;
    public List<Note> Melody { get; } = new();
    public List<string[]> Chords { get; } = new();
    public List<BandPart> Parts { get; } = new();

    public int SamplesPerBeat => (int)Math.Round(Render.Rate * 60 / Tempo);
    public int PassSamples => Bars * Meter * SamplesPerBeat;
    public int LengthSamples => PassCount * PassSamples;

    public static BandScore Parse(string text, string fileName)
    {
        var s = new BandScore();
        double beat = 0, barBeats = 0;
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.Split('#')[0].Trim();
            if (l.Length == 0) continue;
            var words = l.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            string where = $"{fileName}:{line}";
            switch (words[0])
            {
                case "tempo": s.Tempo = Number(words[1]); break;
                case "meter": s.Meter = int.Parse(words[1], CultureInfo.InvariantCulture); break;
                case "passes": s.PassCount = int.Parse(words[1], CultureInfo.InvariantCulture); break;
                case "room": s.Room = Number(words[1]); break;
                case "part": s.Parts.Add(ReadPart(words, where)); break;
                case "chords": s.Chords.AddRange(words.Skip(1).Select(w => w.Split(','))); break;
                case "melody":
                    foreach (var w in words.Skip(1))
                    {
                        if (w == "|")
                        {
                            if (beat > 0 && Math.Abs(barBeats - s.Meter) > 1e-9) throw new FormatException($"{where}: bar {s.Bars + 1} holds {barBeats} beats, not {s.Meter}");
                            if (beat > 0 && barBeats > 0) s.Bars++;
                            barBeats = 0;
                            continue;
                        }
                        var p = w.Split(':');
                        double len = Number(p[1]);
                        if (p[0] != "r") s.Melody.Add(new Note(beat, len, Pitch.Parse(p[0])));
                        beat += len;
                        barBeats += len;
                    }
                    break;
                default: throw new FormatException($"{where}: unknown line '{words[0]}'");
            }
        }
        if (barBeats > 1e-9) throw new FormatException($"{fileName}: the melody does not end on a bar line");
        if (s.Chords.Count != s.Bars) throw new FormatException($"{fileName}: {s.Chords.Count} chords for {s.Bars} bars");
        if (Render.Rate * 60 % s.Tempo != 0) throw new FormatException($"{fileName}: at tempo {s.Tempo} a beat is not a whole number of samples");
        if (s.Parts.Count(p => p.IsLead) != 1) throw new FormatException($"{fileName}: a band score has exactly one lead part");
        return s;
    }

    static BandPart ReadPart(string[] words, string where)
    {
        var part = new BandPart { Name = words[1] };
        foreach (var w in words.Skip(2))
        {
            var kv = w.Split('=', 2);
            string v = kv.Length > 1 ? kv[1] : "";
            switch (kv[0])
            {
                case "program": part.Program = v == "kit" ? -1 : v == "bell" ? BandPart.BellProgram : int.Parse(v, CultureInfo.InvariantCulture); break;
                case "level":
                    part.Level = Number(v);
                    if (part.Level > 0) throw new FormatException($"{where}: a part's level is its distance under the lead, 0 or less");
                    break;
                case "velocity": part.Velocity = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "octave": part.Octave = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "lead": part.IsLead = true; break;
                case "doubles": part.Doubles = true; part.Transpose = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "shift": part.ShiftBeats = Number(v); break;
                case "passes": foreach (var n in v.Split(',')) part.Passes.Add(int.Parse(n, CultureInfo.InvariantCulture)); break;
                case "pattern":
                    foreach (var step in v.Split(','))
                    {
                        var t = step.Split(':');
                        part.Pattern.Add((Number(t[0]), Number(t[1]), t[2]));
                    }
                    break;
                default: throw new FormatException($"{where}: unknown part setting '{kv[0]}'");
            }
        }
        return part;
    }

    static double Number(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The MIDI key of a chord tone: R, 3, 5, 7 (the seventh when the chord has one, else the
    /// octave) and 8, above a root kept within a fourth of the octave's C; a trailing "-" is an
    /// octave lower.
    /// </summary>
    public static int ChordTone(string chord, string tone, int octave)
    {
        int pc = Pitch.Parse(chord[0] + (chord.Length > 1 && (chord[1] == '#' || chord[1] == 'b') ? chord[1].ToString() : "") + "4") - 60;
        bool minor = chord.Contains('m') && !chord.Contains("maj");
        bool seventh = chord.EndsWith('7');
        int c = 12 * (octave + 1), root = c + pc;
        if (root > c + 6) root -= 12;
        bool down = tone.EndsWith('-');
        int step = tone.TrimEnd('-') switch
        {
            "R" => 0,
            "3" => minor ? 3 : 4,
            "5" => 7,
            "7" => seventh ? 10 : 12,
            "8" => 12,
            var other => throw new FormatException($"unknown chord tone '{other}'"),
        };
        return root + step - (down ? 12 : 0);
    }
}
