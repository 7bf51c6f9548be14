using System.Security.Cryptography;
using MeltySynth;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>One note for the bank to play: start and length in seconds, MIDI key, velocity 1–127.</summary>
public readonly record struct BankNote(double Start, double Length, int Key, int Velocity = 100);

/// <summary>
/// Which of the bank's voices plays: a General MIDI program (0–127) of bank 0, or the percussion
/// kit (<see cref="Drums"/>, where each key is a kit piece). <paramref name="Pan"/> is −1…1.
/// </summary>
public readonly record struct BankVoice(int Program, bool Drums = false, double Pan = 0)
{
    public static BankVoice Kit(double pan = 0) => new(0, true, pan);
}

/// <summary>
/// The instrument bank every sampled clip is voiced by: FluidR3_GM.sf2 from the Debian package
/// fluid-soundfont-gm (MIT; its notice ships as content/audio/LICENSE-FluidR3_GM.txt). The file's
/// SHA-256 is recorded in bank.sha256 beside this file, which every sampled recipe lists among its
/// sources: a different bank would change the sound, so it is refused rather than used quietly.
/// Rendering is deterministic (MeltySynth has no random parts), reverb and chorus are off so
/// that our own room is the only one.
/// </summary>
public static class GeneralMidiBank
{
    /// <summary>The source entry every sampled recipe carries, relative to the repository.</summary>
    public const string HashFile = "tools/AudioBuilder.Sampled/bank.sha256";
    public const string Self = "tools/AudioBuilder.Sampled/GeneralMidiBank.cs";
    public const string DefaultPath = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    static readonly Lazy<SoundFont> Font = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The bank's sources for a recipe's list (the hash record and this renderer).</summary>
    public static string[] Sources => [HashFile, Self];

    static SoundFont Open()
    {
        string path = Environment.GetEnvironmentVariable("PLINKABOO_GM_BANK") ?? DefaultPath;
        if (!File.Exists(path))
            throw new FileNotFoundException($"the instrument bank {path} is missing: apt-get install fluid-soundfont-gm (or set PLINKABOO_GM_BANK)");
        string root = FindRoot();
        string expected = File.ReadAllText(Path.Combine(root, HashFile)).Trim();
        string actual;
        using (var f = File.OpenRead(path)) actual = Convert.ToHexString(SHA256.HashData(f)).ToLowerInvariant();
        if (actual != expected)
            throw new InvalidDataException($"the instrument bank {path} has SHA-256 {actual}, the clips were voiced by {expected}");
        using var stream = File.OpenRead(path);
        return new SoundFont(stream);
    }

    /// <summary>
    /// Plays <paramref name="notes"/> on <paramref name="voice"/> and returns <paramref name="seconds"/>
    /// of stereo (left, right) at the mixer rate, unscaled: the bank renders quietly (peaks around
    /// −13 to −23 dBFS), and the build's normalising sets every clip's level afterwards.
    /// </summary>
    public static (double[] left, double[] right) Render(BankVoice voice, IEnumerable<BankNote> notes, double seconds)
    {
        int rate = Plinkaboo.AudioBuilder.Render.Rate;
        var synth = new Synthesizer(Font.Value, new SynthesizerSettings(rate) { EnableReverbAndChorus = false, MaximumPolyphony = 128 });
        int channel = voice.Drums ? 9 : 0;
        synth.ProcessMidiMessage(channel, 0xB0, 0, voice.Drums ? 128 : 0); // bank select
        synth.ProcessMidiMessage(channel, 0xC0, voice.Program, 0);
        synth.ProcessMidiMessage(channel, 0xB0, 10, (int)Math.Round(Math.Clamp((voice.Pan + 1) * 63.5, 0, 127)));

        // Events in time order, note-offs before note-ons at the same sample so a repeated key restarts.
        var events = new List<(int at, bool on, int key, int velocity)>();
        foreach (var n in notes)
        {
            int start = (int)Math.Round(n.Start * rate);
            events.Add((start, true, n.Key, Math.Clamp(n.Velocity, 1, 127)));
            events.Add((start + Math.Max(1, (int)Math.Round(n.Length * rate)), false, n.Key, 0));
        }
        events.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.on.CompareTo(b.on));

        int total = (int)Math.Ceiling(seconds * rate);
        var left = new float[total];
        var right = new float[total];
        int done = 0, next = 0;
        while (done < total)
        {
            while (next < events.Count && events[next].at <= done)
            {
                var e = events[next++];
                if (e.on) synth.NoteOn(channel, e.key, e.velocity);
                else synth.NoteOff(channel, e.key);
            }
            int until = next < events.Count ? Math.Min(total, events[next].at) : total;
            synth.Render(left.AsSpan(done, until - done), right.AsSpan(done, until - done));
            done = until;
        }
        return (Array.ConvertAll(left, x => (double)x), Array.ConvertAll(right, x => (double)x));
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plinkaboo.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the audio build inside the repository");
    }
}
