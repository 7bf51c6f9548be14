using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Plinkaboo.Desktop.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Desktop.Bench</c>: starts a virtual X server, then in
/// one run launches the floor program and the application by turns (three of each), presses in
/// them through the X test extension, tours every screen of the application once, and writes
/// docs/performance-desktop.md. <c>--gc-modes</c> adds a tour per collector setting; <c>--rounds N</c>
/// launches each program N times instead of three, <c>--out PATH</c> writes the page elsewhere,
/// <c>--frames-out PATH</c> adds every change's frame by frame work to a file.
/// <c>--quick</c> launches each once, without the tour, and only prints start-up and press figures;
/// <c>--tour [NAME=VALUE…]</c> runs one tour of the application (with those environment settings) and prints its memory per screen.
/// <c>--probe</c> is the application side, launched by the bench itself.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--probe") return Probe.Run();
        bool gcModes = args.Contains("--gc-modes");
        string page = args.SkipWhile(a => a != "--out").Skip(1).FirstOrDefault() ?? DefaultPage();
        // Fewer start-up rounds for a quick look at the tour (with --out elsewhere): the page's figures want three.
        Runs.FramesLog = args.SkipWhile(a => a != "--frames-out").Skip(1).FirstOrDefault();
        int rounds = int.TryParse(args.SkipWhile(a => a != "--rounds").Skip(1).FirstOrDefault(), out int r) && r >= 1 ? r : 3;

        var clock = Stopwatch.StartNew();
        string dir = AppContext.BaseDirectory;
        string probe = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) != "dotnet" ? p : Path.Combine(dir, "Plinkaboo.Desktop.Bench.dll");
        string floorHost = Path.Combine(dir, "Plinkaboo.Sdl.Floor");
        string floor = File.Exists(floorHost) ? floorHost : Path.Combine(dir, "Plinkaboo.Sdl.Floor.dll");

        using var display = VirtualDisplay.Start();
        Console.Error.WriteLine($"desktop bench on {display.Name}");
        if (args.Contains("--quick")) return Quick(display, floor, probe);
        if (args.Contains("--tour")) return TourOnly(display, probe, args.SkipWhile(a => a != "--tour").Skip(1).ToArray());
        var report = new DesktopReport();
        for (int round = 0; round < rounds; round++)
        {
            // By turns, so a slow stretch of the shared machine falls on both.
            report.Floor.Add(Runs.Floor(display, floor, Plinkaboo.Engine.Sdl.SdlAudioOutput.PreferredFrames));
            report.App.Add(Runs.App(display, probe, tour: false));
            Console.Error.WriteLine($"round {round + 1}: floor {report.Floor[^1].FirstFrameMs:F0} ms, app splash {report.App[^1].SplashMs:F0} ms");
        }
        report.Tour = Runs.App(display, probe, tour: true);
        if (gcModes)
            foreach (var (name, env) in DesktopReport.CollectorModes)
            {
                Console.Error.WriteLine($"collector: {name}");
                report.Modes.Add((name, Runs.App(display, probe, tour: true, env, "gc")));
            }
        report.Seconds = clock.Elapsed.TotalSeconds;
        string text = report.Write();
        File.WriteAllText(page, text);
        Console.WriteLine(text);
        return 0;
    }

    /// <summary>One floor and one application launch: start-up and presses, printed, no page written.</summary>
    static int Quick(VirtualDisplay display, string floor, string probe)
    {
        var runs = new[] { ("floor", Runs.Floor(display, floor, Plinkaboo.Engine.Sdl.SdlAudioOutput.PreferredFrames)), ("application", Runs.App(display, probe, tour: false)) };
        foreach (var (name, s) in runs)
        {
            var read = s.Presses.Select(p => p.ReadMs).Where(double.IsFinite).Order().ToArray();
            var sample = s.Presses.Select(p => p.SampleMs).Where(double.IsFinite).Order().ToArray();
            string frames = name == "floor" ? ""
                : FormattableString.Invariant($"; {s.PressFrames} frames, {s.PressMissed} missed, frame time over 2 ms off the period in {s.DtOff}, step start gaps in {s.StartGapOff}");
            Console.WriteLine(FormattableString.Invariant($"{name}: first frame {s.FirstFrameMs:F1} ms, splash {s.SplashMs:F1} ms (frame {s.SplashFrame}); {sample.Length} of {s.Presses.Count} presses sounded;")
                + FormattableString.Invariant($" read {Median(read):F1} / {read.LastOrDefault():F1} ms; sample {Median(sample):F1} / {sample.LastOrDefault():F1} ms (median / max)") + frames);
            Console.WriteLine("  sample ms: " + string.Join(' ', s.Presses.Select(p => p.SampleMs.ToString("F1", CultureInfo.InvariantCulture))));
            foreach (var f in s.StartFrames)
                Console.WriteLine(FormattableString.Invariant($"  start frame {f.frame}: read {f.read:F1}, stepped {f.stepped:F1}, shown {f.shown:F1} ms"));
        }
        return 0;
    }

    /// <summary>One tour of every screen, with the environment settings given as NAME=VALUE: each screen's memory and longest change frame, printed.</summary>
    static int TourOnly(VirtualDisplay display, string probe, string[] settings)
    {
        var env = settings.Select(a => a.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        var s = Runs.App(display, probe, tour: true, env, "tour");
        if (s.Failure != null) Console.WriteLine("tour: " + s.Failure);
        foreach (var st in s.Steady)
            Console.WriteLine(FormattableString.Invariant($"{st.Screen,-14} peak WS {st.PeakWorkingSet / 1048576.0,6:F0} MB, WS {st.WorkingSet / 1048576.0,6:F0} MB, heap {st.Heap / 1048576.0,5:F0} MB, committed {st.Committed / 1048576.0,5:F0} MB, p99 {st.P99Ms:F3} ms, missed {st.Missed}"));
        foreach (var c in s.Changes)
            Console.WriteLine(FormattableString.Invariant($"change to {c.Screen,-14} load {c.LoadMs,6:F1} ms, longest frame {c.LongestMs,5:F1} ms ({c.LongestPhase}), missed {c.Missed}"));
        return 0;
    }

    static double Median(double[] sorted) => sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];

    static string DefaultPage()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Plinkaboo.slnx"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? ".", "docs", "performance-desktop.md");
    }

    public static string Machine() =>
        $"{Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version} {RuntimeInformation.ProcessArchitecture}";
}
