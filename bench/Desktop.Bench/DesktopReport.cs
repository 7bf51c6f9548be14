using System.Globalization;
using System.Text;

namespace Plinkaboo.Desktop.Bench;

/// <summary>The page of desktop figures, each beside its floor and bar.</summary>
public sealed class DesktopReport
{
    public readonly List<Sample> Floor = new(), App = new();
    public Sample? Tour;
    public readonly List<(string name, Sample run)> Modes = new();
    public double Seconds;

    /// <summary>The collector settings compared by <c>--gc-modes</c>, as runtime environment settings.</summary>
    public static readonly (string name, Dictionary<string, string> env)[] CollectorModes =
    {
        ("default (workstation, concurrent)", new()),
        ("workstation, non-concurrent", new() { ["DOTNET_gcConcurrent"] = "0" }),
        ("GCConserveMemory=7", new() { ["DOTNET_GCConserveMemory"] = "7" }),
        ("non-concurrent + GCConserveMemory=7", new() { ["DOTNET_gcConcurrent"] = "0", ["DOTNET_GCConserveMemory"] = "7" }),
        ("heap hard limit 128 MB", new() { ["DOTNET_GCHeapHardLimit"] = "0x8000000" }),
    };

    static readonly CultureInfo C = CultureInfo.InvariantCulture;
    const double Mb = 1024 * 1024;

    static double Median(IEnumerable<double> values)
    {
        var a = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    static double Max(IEnumerable<double> values) => values.Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).Max();
    static string F(double v, int d = 1) => double.IsNaN(v) ? "—" : v.ToString("F" + d, C);
    static string Verdict(bool pass) => pass ? "pass" : "**MISS**";


    /// <summary>What stands between each missed bar and its figure, found with this bench; fixed text, checked against the figures above when it was written.</summary>
    static readonly string[] Causes =
    {
        "## Where the misses come from",
        "",
        "- **First splash frame**: the bundles the start reads (the manifest, the font, the splash and its",
        "  dependencies) are now read on workers while the window and renderer are made, and a window of the",
        "  frame's size is drawn into directly (no letterbox texture); the first frame still comes 40–80 ms after",
        "  the floor's (the runtime loading and compiling the engine and the game on first use: frame 1's input",
        "  is read 150–170 ms after launch, its step takes 14 ms). The splash is still first drawn in frame 6,",
        "  because each link of the game's start-up waits a frame: the manifest's open and the font's open each",
        "  complete no earlier than the frame after they were asked (the engine's rule, which callers rely on), the",
        "  controller then opens the splash, whose loader the pump starts in the next frame, and the splash's",
        "  dependency and its own bundle each wait a frame more: frames 2–5 above (64 ms), their reads already",
        "  done, then frame 6's own work (the splash built and its pictures uploaded: 34 ms of step, 39 ms of",
        "  present). Opening a bundle already read in the frame that asks (the loaders' branch) removes those",
        "  waits; the bar (1.3 × the floor's first frame, about 150 ms) lies below even the application's first frame.",
        "- **Press to sample**: the loop sleeps in SDL's event wait after each present until a press, a lift or",
        "  the latest moment the next frame's work can begin, then runs that frame's step at once (still one step",
        "  per frame shown). The median is half the floor's (4.4–4.7 ms in the two runs of this session); the",
        "  worst press (17.6 ms here, 20.7 in the other run, the floor's 17.1–18.8) is one that lands while a",
        "  frame is being presented (a 1920×1080 present under Xvfb takes 3–16 ms of its own, see the start-up",
        "  table) or between a step and its present: it waits for that present, then for the next device callback",
        "  (up to 2.7 ms). In this run the game's frame time was the interval between frames shown; under Xvfb",
        "  the present's own uneven time moves those moments, so it was more than 2 ms off the period in 244 of",
        "  2832 frames (the step starts in 320). Since, it is one period corrected by a quarter of how far the",
        "  frames shown ran ahead of the frame times given (a missed frame gives its whole interval): with",
        "  `--quick` afterwards, 35 of 969 frames off by more than 2 ms, the step starts 164. The mixer applies orders at the",
        "  start of each device callback, whose 128 frames equal its block, so a smaller block would not pick them",
        "  up sooner; the device is asked for 128 frames, as the floor; the limiter's look-ahead (32 frames,",
        "  0.67 ms) lies inside the first block handed over, so it delays the audible onset, not the block: both",
        "  kept as they are (their cleanliness was not measured again).",
        "- **Loads**: one frame from the change to \"view.open\" on every screen (14–29 ms over the two runs of",
        "  2027-01-04 03:47 and 03:53; 50–117 ms and 3–4 frames in the run of 01:55): while the cover fades in, the",
        "  screen's bundles are read, their pictures inflated and their rigs parsed on workers and its sounds decoded",
        "  (`SceneController.OpenView` → `AssetBundleManager.ReadAhead`, `ViewClips.Preload`), and a bundle read ahead",
        "  opens in the frame that asks, so the loader completes in the frame the pump starts it. That one frame stays:",
        "  the controller creates the view at the end of the frame in which the cover is complete, and the client's",
        "  pump starts queued loaders in the next frame's update, an order the game keeps. A load is one paced frame",
        "  (16.7 ms) plus that frame's own work, the template read, copied and set up, which on a screen's first visit",
        "  in the process includes compiling the code that does it.",
        "- **Change frames**: pictures are uploaded while the cover fades in, 4 MB of rows a frame (`RenderPipeline`'s",
        "  upload budget), before anything draws them, and the atlases are pages of at most 2048×1024, packed tightly",
        "  (the menu's 10.0 Mpx instead of 12.6). A band of 4 MB of rows costs the software rasteriser 0.1–0.3 ms, but",
        "  making a texture is one call: in a quick run with 2048² pages the fade-in frames that made one took 7–9 ms.",
        "  The longest change frame was 10.7 ms and 9.2 ms in the two runs (51.7 ms before); what is still over 8 ms:",
        "  fade-in frames that make a 2048×1024 texture while the old screen is drawn and the workers inflate (up to",
        "  9.2 ms: smaller pages did not halve them);",
        "  the frame that opens a screen, its template read, copied and set up at once as the loader's completion",
        "  hands it over (the music screen 10.7 ms in one run and under 6 ms in the other, the instrument's 8.4 ms);",
        "  the frame of the change itself (up to 10.7 ms leaving the music screen: the controller's own work there,",
        "  audio, pools, bundles and the sweep of unused pictures, is under 1.5 ms headless; the rest is the old",
        "  screen's objects destroyed at the end of the phase and the driver freeing the pictures the sweep let go,",
        "  not timed apart); and frames the shared machine held up (the longest interval column).",
        "- **Peak working set**: no picture keeps a managed copy once uploaded (only the engine's own white and",
        "  soft-dot textures keep theirs); what the heap holds is decoded sound: the music screen decodes its six",
        "  songs ahead (heap 92 MB there, 20–49 MB elsewhere). The collector's committed memory now follows the",
        "  heap (the change's full collection compacts the large objects and returns the rest; 76–180 MB before),",
        "  the old screen's pictures are freed once the new screen is open (the change's own sweep runs while",
        "  the old screen still stands), and the letterbox's frame texture is gone: peaks 276–396 MB against",
        "  371–508 in the last run. The rest, 228–322 MB at the end of each screen against the floor's 125 MB, is",
        "  native: the OpenGL driver's copies of the pictures (the menu's atlases alone are 48 MB of pixels),",
        "  Mesa's own state and frame buffers; the peaks come during a change, while the new screen's pictures",
        "  are read, inflated and uploaded before the old ones go. SDL's software render driver holds no less",
        "  (menu 285–291 MB) and misses most frames. Collector settings, one tour each after these changes",
        "  (`--tour NAME=VALUE`): non-concurrent, busiest peak 419 MB and 256–333 MB at the screens' ends;",
        "  `GCConserveMemory=7`, 400 and 273–322; neither beyond the run-to-run spread. A 128 MB heap hard limit",
        "  still runs out of memory opening the music screen, whose heap holds 92 MB once its songs are decoded.",
    };

    public string Write()
    {
        var tour = Tour ?? throw new InvalidOperationException("the tour has not been run");
        var sb = new StringBuilder();
        void L(string s = "") => sb.Append(s).Append('\n');

        L("# Performance on the desktop path");
        L();
        L("The application as the desktop runs it (`SdlDesktopHost`: a 1920×1080 SDL window with its renderer, OpenGL");
        L("on Mesa's software rasteriser, SDL's disk audio driver standing in for the sound card, bundles read on");
        L("workers) under a virtual X server, beside the floor: `bench/Sdl.Floor`, the least an SDL 3 program does to");
        L("show a frame and answer a click with sound (same window, renderer, vsync and device request of 128 frames; nothing of the");
        L("engine). This page is written by `bench/Desktop.Bench`; the text up to \"Bars\" is fixed, the figures come");
        L("from the run named below. The headless figures are on [performance.md](performance.md).");
        L();
        L("```sh");
        L("dotnet run -c Release --project bench/Desktop.Bench               # starts Xvfb itself, writes this page");
        L("dotnet run -c Release --project bench/Desktop.Bench -- --gc-modes # adds a tour per collector setting");
        L("dotnet run -c Release --project bench/Desktop.Bench -- --quick    # start-up and presses only, printed");
        L("dotnet run -c Release --project bench/Desktop.Bench -- --tour DOTNET_GCConserveMemory=7 # one tour, printed");
        L("```");
        L();
        L("- The bench launches the floor and the application by turns, three of each, on the machine's monotonic");
        L("  clock (both processes read the same clock as the bench): **start-up** is launch → the first frame");
        L("  presented, and for the application → the first presented frame that shows the splash.");
        L("- **press to sample**: a left click injected through the X test extension (motion first, then the press and");
        L("  release flushed together) → the first block above −80 dBFS handed to the device (`SDL_PutAudioStreamData`");
        L("  returned; the device's own buffer comes after it). In the application the press falls on the menu's");
        L("  neighbour of the centred button with the music muted, so the sound is \"sound_touch\"; the floor's");
        L("  callback answers with a block of non-zero samples. **read** is the click → the input pump of the frame that");
        L("  read it. 12 presses a process, at varied points of the frame.");
        L("- **load**: the cover has appeared and the controller begins the change → the new screen's \"view.open\";");
        L("  **change frames** from the request (cover fading in) to the cover gone; **longest** is the longest frame's");
        L("  work (input read → `Runtime.Step` done, uploads included; the present's wait for the display is not");
        L("  work), **missed** counts frames shown more than 1.5 display periods after the one before.");
        L("- **steady**: 240 frames once the cover has gone; **peak WS** is the process's peak working set from the");
        L("  request for the screen to the end of its steady frames (the peak is reset at each request), **heap** the");
        L("  managed heap after the last collection and **committed** the memory the collector holds for it; the rest");
        L("  of the working set is native: the runtime, SDL, and the OpenGL driver with its copies of the pictures.");
        L();
        L("Bars: first splash frame ≤ 1.3× the floor's first frame; press to sample median ≤ 8 ms and max ≤ 14 ms;");
        L("every load ≤ 50 ms; no change frame over 8 ms; peak working set ≤ 150 MB at the busiest screen;");
        L("p99 ≤ 2 ms on every screen.");
        L();
        L($"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Program.Machine()}; audio: application {App[0].AudioDriver}, {App[0].AudioFrames} frames a buffer, floor {Floor[0].AudioDriver}, {Floor[0].AudioFrames}; the whole run took {Seconds:F0} s.");
        L();

        double floorFirst = Median(Floor.Select(s => s.FirstFrameMs)), appSplash = Median(App.Select(s => s.SplashMs));
        var appPress = App.SelectMany(s => s.Presses).ToList();
        var floorPress = Floor.SelectMany(s => s.Presses).ToList();
        double pressMed = Median(appPress.Select(p => p.SampleMs)), pressMax = Max(appPress.Select(p => p.SampleMs));
        double floorPressMed = Median(floorPress.Select(p => p.SampleMs)), floorPressMax = Max(floorPress.Select(p => p.SampleMs));
        var changes = tour.Changes;
        // The tour reached every screen (a tour of the application that did not is thrown out), so none of these is empty.
        var worstLoad = changes.MaxBy(c => c.LoadMs)!;
        var worstFrame = changes.MaxBy(c => c.LongestMs)!;
        var busiest = tour.Steady.MaxBy(s => s.PeakWorkingSet)!;
        var worstP99 = tour.Steady.MaxBy(s => s.P99Ms)!;
        double floorPeak = Median(Floor.Select(s => (double)s.PeakWorkingSet)) / Mb;

        L("## Bars");
        L();
        L("| bar | figure | floor | ratio | |");
        L("|---|---|---|---|---|");
        L($"| first splash frame ≤ 1.3× floor's first frame | {F(appSplash, 0)} ms (median of {App.Count}) | {F(floorFirst, 0)} ms | {F(appSplash / floorFirst, 2)}× | {Verdict(appSplash <= 1.3 * floorFirst)} |");
        L($"| press to sample, median ≤ 8 ms | {F(pressMed)} ms ({appPress.Count(p => !double.IsNaN(p.SampleMs))} of {appPress.Count} presses sounded) | {F(floorPressMed)} ms | {F(pressMed / floorPressMed, 2)}× | {Verdict(pressMed <= 8)} |");
        L($"| press to sample, max ≤ 14 ms | {F(pressMax)} ms | {F(floorPressMax)} ms | {F(pressMax / floorPressMax, 2)}× | {Verdict(pressMax <= 14)} |");
        L($"| every load ≤ 50 ms | {F(worstLoad.LoadMs)} ms ({worstLoad.Screen}) | 0 (no loading) | — | {Verdict(worstLoad.LoadMs <= 50)} |");
        L($"| no change frame over 8 ms | {F(worstFrame.LongestMs)} ms ({worstFrame.Screen}, {worstFrame.LongestPhase}) | — | — | {Verdict(worstFrame.LongestMs <= 8)} |");
        L($"| peak working set ≤ 150 MB at the busiest screen | {F(busiest.PeakWorkingSet / Mb, 0)} MB ({busiest.Screen}) | {F(floorPeak, 0)} MB | {F(busiest.PeakWorkingSet / Mb / floorPeak, 2)}× | {Verdict(busiest.PeakWorkingSet / Mb <= 150)} |");
        L($"| p99 ≤ 2 ms on every screen | {F(worstP99.P99Ms, 2)} ms ({worstP99.Screen}) | — | — | {Verdict(worstP99.P99Ms <= 2)} |");
        L();

        L("## Start-up");
        L();
        L("| launch | → Main ms | → first frame ms | → first splash frame ms (frame) |");
        L("|---|---|---|---|");
        for (int i = 0; i < Floor.Count; i++)
            L($"| floor {i + 1} | {F(Floor[i].MainMs)} | {F(Floor[i].FirstFrameMs)} | — |");
        for (int i = 0; i < App.Count; i++)
            L($"| application {i + 1} | {F(App[i].MainMs)} | {F(App[i].FirstFrameMs)} | {F(App[i].SplashMs)} ({App[i].SplashFrame}) |");
        L();

        L("The application's frames up to its first splash frame (launch 1; ms from launch):");
        L();
        L("| frame | input read | step done | shown | step ms | present ms |");
        L("|---|---|---|---|---|---|");
        foreach (var (frame, read, stepped, shown) in App[0].StartFrames)
            L($"| {frame} | {F(read)} | {F(stepped)} | {F(shown)} | {F(stepped - read)} | {F(shown - stepped)} |");
        L();

        L("## Press to sample");
        L();
        L("| program | presses | sounded | read median / max ms | sample median / max ms |");
        L("|---|---|---|---|---|");
        L($"| floor | {floorPress.Count} | {floorPress.Count(p => !double.IsNaN(p.SampleMs))} | {F(Median(floorPress.Select(p => p.ReadMs)))} / {F(Max(floorPress.Select(p => p.ReadMs)))} | {F(floorPressMed)} / {F(floorPressMax)} |");
        L($"| application | {appPress.Count} | {appPress.Count(p => !double.IsNaN(p.SampleMs))} | {F(Median(appPress.Select(p => p.ReadMs)))} / {F(Max(appPress.Select(p => p.ReadMs)))} | {F(pressMed)} / {F(pressMax)} |");
        L();
        L($"While pressing, the application showed {App.Sum(a => a.PressFrames)} frames and missed {App.Sum(a => a.PressMissed)}; the frame time the game was given was more than 2 ms off "
            + $"the display period in {App.Sum(a => a.DtOff)} of them, the gap between the starts of consecutive steps in {App.Sum(a => a.StartGapOff)}.");
        L();

        L("## Changes of screen");
        L();
        L("| to | load ms | load frames | change frames | longest frame ms (phase) | frames over 8 ms | longest interval ms | missed |");
        L("|---|---|---|---|---|---|---|---|");
        foreach (var c in changes)
            L($"| {c.Screen.ToLowerInvariant()} | {F(c.LoadMs)} | {c.LoadFrames} | {c.Frames} | {F(c.LongestMs)} ({c.LongestPhase}) | {c.Works.Count(w => w > 8)} | {F(c.LongestIntervalMs)} | {c.Missed} |");
        L();

        L("## Steady screens");
        L();
        L("| screen | median ms | p99 ms | max ms | missed | peak WS MB | WS MB at the end | heap MB | collector's committed MB |");
        L("|---|---|---|---|---|---|---|---|---|");
        L($"| floor (whole run) | — | — | — | — | {F(floorPeak, 0)} | — | — | — |");
        foreach (var s in tour.Steady)
            L($"| {s.Screen.ToLowerInvariant()} | {F(s.MedianMs, 3)} | {F(s.P99Ms, 3)} | {F(s.MaxMs, 3)} | {s.Missed} | {F(s.PeakWorkingSet / Mb, 0)} | {F(s.WorkingSet / Mb, 0)} | {F(s.Heap / Mb, 0)} | {F(s.Committed / Mb, 0)} |");
        L();

        if (Modes.Count > 0)
        {
            L("## Collector settings");
            L();
            L("One tour of every screen per setting (runtime environment settings of the launched application).");
            L();
            L("| setting | busiest peak WS MB | most committed by the collector MB | worst p99 ms | longest change frame ms | worst load ms | missed frames |");
            L("|---|---|---|---|---|---|---|");
            foreach (var (name, run) in Modes)
                if (run.Failure != null || run.Steady.Count == 0) L($"| {name} | {run.Failure ?? "no figures"} | | | | | |");
                else L($"| {name} | {F(run.Steady.Max(s => s.PeakWorkingSet) / Mb, 0)} ({run.Steady.MaxBy(s => s.PeakWorkingSet)!.Screen.ToLowerInvariant()}) | {F(run.Steady.Max(s => s.Committed) / Mb, 0)} | {F(run.Steady.Max(s => s.P99Ms), 3)} | {F(run.Changes.Max(c => c.LongestMs))} | {F(run.Changes.Max(c => c.LoadMs))} | {run.Steady.Sum(s => s.Missed) + run.Changes.Sum(c => c.Missed)} |");
            L();
        }
        foreach (var line in Causes) L(line);
        return sb.ToString();
    }
}
