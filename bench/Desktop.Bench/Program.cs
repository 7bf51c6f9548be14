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

    static string DefaultPage()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Plinkaboo.slnx"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? ".", "docs", "performance-desktop.md");
    }

    public static string Machine() =>
        $"{Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version} {RuntimeInformation.ProcessArchitecture}";
}
