using System.Diagnostics;
using System.Globalization;

namespace Plinkaboo.Desktop.Bench;

/// <summary>One press: when it was sent, when the program's input pump read it, when its sound was handed to the device.</summary>
public readonly record struct Press(long Sent, long Read, long Handed)
{
    public double ReadMs => Read == 0 ? double.NaN : Stopwatch.GetElapsedTime(Sent, Read).TotalMilliseconds;
    public double SampleMs => Handed == 0 ? double.NaN : Stopwatch.GetElapsedTime(Sent, Handed).TotalMilliseconds;
}

public sealed record Change(string Screen, double LoadMs, int LoadFrames, int Frames, double LongestMs, string LongestPhase, double LongestIntervalMs, int Missed, double[] Works);

public sealed record SteadyScreen(string Screen, double MedianMs, double P99Ms, double MaxMs, int Missed, long PeakWorkingSet, long WorkingSet, long Heap, long Committed);

/// <summary>One launch of the floor or of the application, read back from its lines.</summary>
public sealed class Sample
{
    public double MainMs, FirstFrameMs, SplashMs = double.NaN;
    public int SplashFrame;
    /// <summary>The application's frames up to the first splash frame: input read, step done, shown (ms from launch).</summary>
    public List<(int frame, double read, double stepped, double shown)> StartFrames = new();
    public string AudioDriver = "";
    public int AudioFrames;
    public long PeakWorkingSet;
    public List<Press> Presses = new();
    /// <summary>The application's frames while pressing: how many, how many missed, and in how many the frame time given and the gap between step starts were over 2 ms off the period.</summary>
    public int PressFrames, PressMissed, DtOff, StartGapOff;
    public List<Change> Changes = new();
    public List<SteadyScreen> Steady = new();
    /// <summary>Why a tour did not reach every screen; null when it did.</summary>
    public string? Failure;
}

/// <summary>Launches the floor and the application on the display, presses, and reads what they report.</summary>
public static class Runs
{
    static readonly CultureInfo C = CultureInfo.InvariantCulture;
    const int PressCount = 12;

    static Dictionary<string, string> Environment(VirtualDisplay display, string name, IReadOnlyDictionary<string, string>? extra)
    {
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = Path.Combine(Path.GetTempPath(), $"plinkaboo-bench-{System.Environment.ProcessId}-{name}.raw"),
            ["SDL_VIDEO_DRIVER"] = "x11",
        };
        if (extra != null) foreach (var (k, v) in extra) env[k] = v;
        return env;
    }

    static void CleanUp(Dictionary<string, string> env)
    {
        try { File.Delete(env["SDL_AUDIO_DISK_OUTPUT_FILE"]); } catch (IOException) { }
    }

    static double Ms(long from, string ticks) => Stopwatch.GetElapsedTime(from, long.Parse(ticks, C)).TotalMilliseconds;
    static long[] Ticks(string line, int skip) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(skip).Select(t => long.Parse(t, C)).ToArray();

    public static Sample Floor(VirtualDisplay display, string floorProgram, int deviceFrames)
    {
        var env = Environment(display, "floor", null);
        using var child = new Child("floor", floorProgram, [deviceFrames.ToString(C)], env);
        var s = new Sample();
        var f = child.WaitFor("floor", TimeSpan.FromSeconds(30));
        // floor main T first T window X Y W H audio DRIVER FRAMES
        s.MainMs = Ms(child.Launched, f[2]);
        s.FirstFrameMs = Ms(child.Launched, f[4]);
        int x = int.Parse(f[6], C), y = int.Parse(f[7], C), w = int.Parse(f[8], C), h = int.Parse(f[9], C);
        s.AudioDriver = f[11];
        s.AudioFrames = int.Parse(f[12], C);
        Thread.Sleep(500);
        display.MoveTo(x + w / 2, y + h / 2);
        var sent = new List<long>();
        for (int i = 0; i < PressCount; i++)
        {
            Thread.Sleep(250 + 37 * (i % 5)); // presses fall at different points of the frame
            sent.Add(display.Click());
        }
        Thread.Sleep(300);
        child.Send("quit");
        var rest = child.Rest(TimeSpan.FromSeconds(20));
        var reads = Ticks(rest.First(l => l.StartsWith("floor clicks", StringComparison.Ordinal)), 2);
        var handed = Ticks(rest.First(l => l.StartsWith("floor handed", StringComparison.Ordinal)), 2);
        s.Presses = Match(sent, reads, handed);
        var peak = rest.First(l => l.StartsWith("floor peak", StringComparison.Ordinal)).Split(' ');
        s.PeakWorkingSet = long.Parse(peak[2], C);
        CleanUp(env);
        return s;
    }

    /// <summary>Where each change's frames (work in ms, one by one) are written as well, with --frames-out.</summary>
    public static string? FramesLog;

    /// <summary>The application: start-up, presses in the menu, and with <paramref name="tour"/> every screen.</summary>
    public static Sample App(VirtualDisplay display, string probeProgram, bool tour, IReadOnlyDictionary<string, string>? extraEnv = null, string name = "app")
    {
        var env = Environment(display, name, extraEnv);
        using var child = new Child(name, probeProgram, ["--probe"], env);
        var s = new Sample();
        var first = child.WaitFor("first", TimeSpan.FromSeconds(60));
        s.MainMs = Ms(child.Launched, first[1]);
        s.FirstFrameMs = Ms(child.Launched, first[2]);
        var seen = new List<string>();
        var splash = child.WaitFor("splash", TimeSpan.FromSeconds(60), seen);
        foreach (var f in seen.Where(l => l.StartsWith("startframe ", StringComparison.Ordinal)).Select(l => l.Split(' ')))
            s.StartFrames.Add((int.Parse(f[1], C), Ms(child.Launched, f[2]), Ms(child.Launched, f[3]), Ms(child.Launched, f[4])));
        s.SplashMs = Ms(child.Launched, splash[1]);
        s.SplashFrame = int.Parse(splash[2], C);
        // ready RIGHT_X RIGHT_Y CENTRE_X CENTRE_Y DRIVER FRAMES
        var ready = child.WaitFor("ready", TimeSpan.FromSeconds(60));
        int rx = int.Parse(ready[1], C), ry = int.Parse(ready[2], C), cx = int.Parse(ready[3], C);
        s.AudioDriver = ready[5];
        s.AudioFrames = int.Parse(ready[6], C);
        var sent = new List<long>();
        if (!tour)
        {
            Thread.Sleep(500);
            for (int i = 0; i < PressCount; i++)
            {
                // The right neighbour glides to the centre, so the old centre is then the left neighbour.
                display.MoveTo(i % 2 == 0 ? rx : 2 * cx - rx, ry);
                Thread.Sleep(150 + 37 * (i % 5));
                sent.Add(display.Click());
                Thread.Sleep(1100);
            }
            child.Send("quit");
        }
        else child.Send("tour");
        var lines = child.Rest(TimeSpan.FromMinutes(6));
        foreach (var line in lines)
        {
            var f = line.Split(' ');
            if (f[0] == "change" && FramesLog != null) File.AppendAllText(FramesLog, $"{name} {line}\n");
            if (f[0] == "change")
                s.Changes.Add(new Change(f[1], double.Parse(f[2], C), int.Parse(f[3], C), int.Parse(f[4], C), double.Parse(f[5], C), f[6], double.Parse(f[7], C), int.Parse(f[8], C),
                    f[9].Split(',').Select(v => double.Parse(v, C)).ToArray()));
            else if (f[0] == "stuck") s.Failure = $"the change to {f[1].ToLowerInvariant()} never finished";
            else if (f[0] == "steady")
                s.Steady.Add(new SteadyScreen(f[1], double.Parse(f[2], C), double.Parse(f[3], C), double.Parse(f[4], C), int.Parse(f[5], C), long.Parse(f[6], C), long.Parse(f[7], C), long.Parse(f[8], C), long.Parse(f[9], C)));
        }
        if (tour && s.Failure == null && s.Steady.Count < 2 * Probe.Tour.Length) s.Failure = "the application ended before the last screen";
        if (s.Failure != null)
        {
            string errors = child.Errors();
            int oom = errors.IndexOf("OutOfMemoryException", StringComparison.Ordinal);
            if (oom >= 0) s.Failure += " (out of memory)";
            if (name == "app") throw new InvalidOperationException($"{name}: {s.Failure}: {errors}");
        }
        if (!tour)
        {
            var onsets = Ticks(lines.First(l => l.StartsWith("onsets", StringComparison.Ordinal)), 1);
            var reads = Ticks(lines.First(l => l.StartsWith("clicks", StringComparison.Ordinal)), 1);
            s.Presses = Match(sent, reads, onsets);
            var pf = lines.First(l => l.StartsWith("pressframes", StringComparison.Ordinal)).Split(' ');
            s.PressFrames = int.Parse(pf[1], C);
            s.PressMissed = int.Parse(pf[2], C);
            s.DtOff = int.Parse(pf[3], C);
            s.StartGapOff = int.Parse(pf[4], C);
        }
        CleanUp(env);
        return s;
    }

    /// <summary>Each press with the first read and the first sound at or after it.</summary>
    static List<Press> Match(List<long> sent, long[] reads, long[] handed) =>
        sent.Select(t => new Press(t, reads.FirstOrDefault(r => r >= t), handed.FirstOrDefault(h => h >= t && Stopwatch.GetElapsedTime(t, h).TotalMilliseconds < 500))).ToList();
}
