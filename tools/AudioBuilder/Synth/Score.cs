namespace Plinkaboo.AudioBuilder;

/// <summary>A note of a score: when (in beats from the loop start), how long, which pitch (MIDI number).</summary>
public readonly record struct Note(double Beat, double Beats, int Midi);

/// <summary>
/// A song as note data, read from a small text file: tempo, meter (beats a bar), bar count, a
/// melody as pitch:beats tokens with bar lines (checked: every bar must be full), one chord name
/// a bar.
/// </summary>
public sealed class Score
{
    public double Tempo { get; private set; }
    public int Meter { get; private set; }
    public int Bars { get; private set; }
    public List<Note> Melody { get; } = new();
    public List<string> Chords { get; } = new();

    public int SamplesPerBeat => (int)Math.Round(Render.Rate * 60 / Tempo);
    public int LengthSamples => Bars * Meter * SamplesPerBeat;

    public static Score Parse(string text, string fileName)
    {
        var s = new Score();
        double beat = 0, barBeats = 0;
        int line = 0, bar = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.Trim();
            if (l.Length == 0 || l.StartsWith('#')) continue;
            var words = l.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{fileName}:{line}";
            switch (words[0])
            {
                case "tempo": s.Tempo = double.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "meter": s.Meter = int.Parse(words[1]); break;
                case "bars": s.Bars = int.Parse(words[1]); break;
                case "chords": s.Chords.AddRange(words.Skip(1)); break;
                case "melody":
                    foreach (var w in words.Skip(1))
                    {
                        if (w == "|")
                        {
                            if (beat > 0 && Math.Abs(barBeats - s.Meter) > 1e-9) throw new FormatException($"{Where()}: bar {bar + 1} holds {barBeats} beats, not {s.Meter}");
                            if (beat > 0) bar++;
                            barBeats = 0;
                            continue;
                        }
                        var parts = w.Split(':');
                        double len = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                        if (parts[0] != "r") s.Melody.Add(new Note(beat, len, Pitch.Parse(parts[0])));
                        beat += len;
                        barBeats += len;
                    }
                    break;
                default: throw new FormatException($"{Where()}: unknown line '{words[0]}'");
            }
        }
        if (Math.Abs(barBeats - s.Meter) > 1e-9) throw new FormatException($"{fileName}: the last bar holds {barBeats} beats, not {s.Meter}");
        if (Math.Abs(beat - s.Bars * s.Meter) > 1e-9) throw new FormatException($"{fileName}: the melody lasts {beat} beats, the score {s.Bars * s.Meter}");
        if (s.Chords.Count != s.Bars) throw new FormatException($"{fileName}: {s.Chords.Count} chords for {s.Bars} bars");
        if (Render.Rate * 60 % s.Tempo != 0) throw new FormatException($"{fileName}: at tempo {s.Tempo} a beat is not a whole number of samples");
        return s;
    }
}

public static class Pitch
{
    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>"C4" = 60, "F#3", "Bb5".</summary>
    public static int Parse(string name)
    {
        int semis = Steps[char.ToUpperInvariant(name[0])], i = 1;
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        int octave = int.Parse(name[i..]);
        return 12 * (octave + 1) + semis;
    }

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Chord tones from the bass up: root, fifth, octave, third (and the seventh for a 7 chord), around C3–C5.</summary>
    public static int[] ChordTones(string chord)
    {
        int root = Steps[chord[0]];
        bool minor = chord.Length > 1 && chord[1] == 'm';
        bool seventh = chord.EndsWith('7');
        int bass = 48 + root; // C3 and up
        if (bass > 53) bass -= 12; // keep the bass between G2 and F3
        int third = minor ? 3 : 4;
        var tones = new List<int> { bass, bass + 7, bass + 12, bass + 12 + third };
        if (seventh) tones.Insert(3, bass + 10);
        return tones.ToArray();
    }
}
