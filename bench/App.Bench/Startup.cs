using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.App.Bench;

/// <summary>One cold start, measured in a fresh process of its own.</summary>
public sealed record StartupSample(
    double MainMs,          // process launched → Main entered (runtime start-up)
    double SceneMs,         // → host created and start scene built
    double SplashMs,        // → end of the first frame that drew the splash
    int SplashFrame,
    double SplashComputeMs, // real time spent inside those frames
    double SplashPacedMs,   // the same frames paced at 60 a second, as the desktop would show them
    double MenuMs,          // → end of the first frame with the menu open and the cover gone
    int MenuFrame,
    double MenuComputeMs,
    double MenuPacedMs,
    double LongestFrameMs,
    long PeakWorkingSet,    // of the whole process, up to the menu
    int LongestFrame,
    string LongestFrameEvents);

/// <summary>
/// Start-up: the bench launches itself with <c>--startup natural|skip</c>, one fresh process per
/// sample, and reads back when each moment was reached on the machine's monotonic clock (the
/// stopwatch reads the same clock in both processes). "natural" lets the splash run its course;
/// "skip" touches it in its first frame, which asks for the menu at once.
/// </summary>
public static class Startup
{
    public static int RunChild(string mode)
    {
        long main = Stopwatch.GetTimestamp();
        using var run = new AppRun();
        long scene = Stopwatch.GetTimestamp();
        var times = new List<double>();
        var events = new List<string>();
        var watcher = new FrameEvents(run);
        long splash = 0, menu = 0;
        int splashFrame = -1, menuFrame = -1;
        while (menu == 0)
        {
            if (times.Count > 3000) { Console.Error.WriteLine("startup: the menu never opened"); return 1; }
            watcher.Before();
            times.Add(run.Step());
            events.Add(watcher.After());
            if (splash == 0 && run.Controller?.SplashView is { IsOpen: true } && run.Runtime.RenderStats.drawables > 0)
            {
                splash = Stopwatch.GetTimestamp();
                splashFrame = times.Count;
                if (mode == "skip")
                {
                    var centre = new Vector2(AppRun.Width / 2f, AppRun.Height / 2f);
                    run.Host.TouchDown(0, centre);
                    watcher.Before();
                    times.Add(run.Step());
                    events.Add(watcher.After());
                    run.Host.TouchUp(0, centre);
                }
            }
            if (splash != 0 && run.ShowsReady(ViewType.MAIN))
            {
                menu = Stopwatch.GetTimestamp();
                menuFrame = times.Count;
            }
        }
        double Paced(int n) => times.Take(n - 1).Sum(t => Math.Max(t, AppRun.FrameTime * 1000)) + times[n - 1];
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Join(' ',
            "startup",
            main.ToString(c), scene.ToString(c), splash.ToString(c), splashFrame.ToString(c),
            times.Take(splashFrame).Sum().ToString("R", c), Paced(splashFrame).ToString("R", c),
            menu.ToString(c), menuFrame.ToString(c), times.Sum().ToString("R", c), Paced(menuFrame).ToString("R", c),
            times.Max().ToString("R", c), Memory.Peak().ToString(c), (times.IndexOf(times.Max()) + 1).ToString(c),
            Uri.EscapeDataString(events[times.IndexOf(times.Max())])));
        return 0;
    }

    /// <summary>Runs <paramref name="samples"/> fresh processes of one mode.</summary>
    public static List<StartupSample> Measure(string mode, int samples)
    {
        var list = new List<StartupSample>();
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        for (int i = 0; i < samples; i++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // When run as "dotnet Plinkaboo.App.Bench.dll", the path is dotnet's: pass the assembly.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Startup).Assembly.Location);
            psi.ArgumentList.Add("--startup");
            psi.ArgumentList.Add(mode);
            long launched = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
            string output = p.StandardOutput.ReadToEnd();
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || line == null) throw new InvalidOperationException($"start-up probe failed ({p.ExitCode}): {errors}");
            var f = line.Split(' ');
            var c = CultureInfo.InvariantCulture;
            double Ms(string ticks) => Stopwatch.GetElapsedTime(launched, long.Parse(ticks, c)).TotalMilliseconds;
            list.Add(new StartupSample(
                Ms(f[1]), Ms(f[2]), Ms(f[3]), int.Parse(f[4], c), double.Parse(f[5], c), double.Parse(f[6], c) + Ms(f[2]),
                Ms(f[7]), int.Parse(f[8], c), double.Parse(f[9], c), double.Parse(f[10], c) + Ms(f[2]), double.Parse(f[11], c), long.Parse(f[12], c), int.Parse(f[13], c), f.Length > 14 ? Uri.UnescapeDataString(f[14]) : ""));
        }
        return list;
    }
}
