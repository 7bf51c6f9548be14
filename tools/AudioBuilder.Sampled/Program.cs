using System.Globalization;
using Plinkaboo.AudioBuilder;
using Plinkaboo.AudioBuilder.Sampled;

// The sampled build: the families voiced by the instrument bank (apt-get install fluid-soundfont-gm).
// From the repository root:
//   dotnet run --project tools/AudioBuilder.Sampled -c Release -- build [FAMILY...]   as the synthesis build's build
//   dotnet run --project tools/AudioBuilder.Sampled -c Release -- wav|check ...       as the synthesis build's
//   dotnet run --project tools/AudioBuilder.Sampled -c Release -- audition PROGRAM KEY [SECONDS] [--drums] [--out F.wav]
//        one note of a General MIDI program (or a kit piece with --drums) as a WAV, for choosing voices

if (args.Length > 0 && args[0] == "audition") return Audition(args[1..]);
try
{
    return FamilyBuild.Run(SampledCatalogue.Families, args);
}
catch (TypeInitializationException e) when (e.InnerException is FormatException bad)
{
    // A score the catalogue cannot be made from (the band's refuses a note outside its chord).
    Console.Error.WriteLine(bad.Message);
    return 1;
}

static int Audition(string[] a)
{
    var words = a.Where(w => !w.StartsWith("--")).ToList();
    int outAt = Array.IndexOf(a, "--out");
    if (words.Count < 2) { Console.Error.WriteLine("usage: audition PROGRAM KEY [SECONDS] [--drums] [--out F.wav]"); return 64; }
    string file = outAt >= 0 && outAt + 1 < a.Length ? a[outAt + 1] : "audition.wav";
    words.Remove(file);
    int program = int.Parse(words[0], CultureInfo.InvariantCulture), key = int.Parse(words[1], CultureInfo.InvariantCulture);
    double seconds = words.Count > 2 ? double.Parse(words[2], CultureInfo.InvariantCulture) : 2;
    var voice = a.Contains("--drums") ? BankVoice.Kit() : new BankVoice(program);
    var (l, r) = GeneralMidiBank.Render(voice, [new BankNote(0, seconds * 0.7, key)], seconds);
    Wav.Write(file, Master.Interleave([l, r]), 2);
    Console.WriteLine($"{file}: program {program} key {key}, {seconds} s");
    return 0;
}
