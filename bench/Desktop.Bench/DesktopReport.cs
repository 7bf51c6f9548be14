/*
 * Gathers the samples of the floor program and the application and turns them into one Markdown
 * page. The caller fills the public fields first, then calls Write, which returns the text and
 * leaves saving it to the caller. Write pools the launches into medians and maxima, picks the
 * worst screen of the tour for each bar, and prints the verdicts ahead of the detailed tables. NaN
 * stands for a figure that was not obtained: the helpers leave it out of medians and maxima, print
 * it as a dash and let it fail its bar.
 */
using System.Globalization;
using System.Text;

namespace Plinkaboo.Desktop.Bench;

/// <summary>The page of desktop figures, each beside its floor and bar.</summary>
public sealed class DesktopReport
{
    /// <summary>
    /// One sample per launch. Both lists need at least one entry before Write, which reads element
    /// 0 of each for the audio settings and the start-up frames.
    /// </summary>
    public readonly List<Sample> Floor = new(), App = new();
    /// <summary>
    /// The tour that supplies the screen changes and steady figures; Write throws while it is null.
    /// </summary>
    public Sample? Tour;
    /// <summary>
    /// One tour per collector setting, printed in the order added; left empty, the whole section is
    /// dropped from the page.
    /// </summary>
    public readonly List<(string name, Sample run)> Modes = new();
    /// <summary>
    /// Duration of the whole run, set by the caller and only printed.
    /// </summary>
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

    /// <summary>
    /// Keeps the decimal point a point whatever the machine's locale, so the same figures give the
    /// same page.
    /// </summary>
    static readonly CultureInfo C = CultureInfo.InvariantCulture;
    /// <summary>
    /// Bytes in a binary megabyte, 1,048,576; a double, so dividing a byte count by it keeps the
    /// fraction.
    /// </summary>
    const double Mb = 1024 * 1024;

    /// <summary>
    /// Drops NaN before sorting, so missing figures shift nothing. An odd count gives the middle
    /// value and an even one the mean of the middle two: 3, NaN, 1, 2 gives 2, while 1, 2, 4, 9
    /// gives (2 + 4) / 2 = 3. With nothing left the result is NaN.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var a = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// The NaN default stands in when no value remains, since Max on an empty sequence of doubles
    /// would throw.
    /// </summary>
    static double Max(IEnumerable<double> values) => values.Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).Max();
    /// <summary>
    /// Formats with d decimals, one unless told otherwise: 7.46 becomes "7.5". NaN becomes a dash,
    /// so a missing figure cannot be mistaken for zero.
    /// </summary>
    static string F(double v, int d = 1) => double.IsNaN(v) ? "—" : v.ToString("F" + d, C);
    /// <summary>
    /// Callers pass a "figure &lt;= limit" comparison, which is false for NaN, so a bar whose
    /// figure is missing reads as a miss and never as a pass.
    /// </summary>
    static string Verdict(bool pass) => pass ? "pass" : "**MISS**";


    /// <summary>What stands between each missed bar and its figure, found with this bench; fixed text, checked against the figures above when it was written.</summary>
    static readonly string[] Causes =
    {
        "## Where the misses come from",
        "",
        "- **First splash frame**: the splash is now drawn in frame 3 (frame 6 before): the manifest, the font, the",
        "  splash and its dependencies are read on workers while the window and renderer are made, and an open of a",
        "  bundle whose read has finished completes in the frame that asks. What is left is the application's first",
        "  frame itself, 40–70 ms after the floor's (frame 1's input is read about 150 ms after launch: the runtime",
        "  loading and compiling the engine and the game on first use), one frame for the manifest and font opens",
        "  before the controller opens the splash, and frame 3's own work (the splash built and its pictures",
        "  uploaded: 40 ms of step, 45 ms of present on the software rasteriser). The bar (1.3 × the floor's first",
        "  frame, about 155 ms) lies below the application's own first frame: meeting it needs code compiled ahead",
        "  of time, not fewer frames.",
        "- **Press to sample**: the loop sleeps in SDL's event wait after each present until a press, a lift or the",
        "  latest moment the next frame's work can begin, then runs that frame's step at once (still one step per",
        "  frame shown; the frame time the game sees is one period corrected by a quarter of how far the frames",
        "  shown ran ahead). The median is about half the floor's, which pumps once a frame. The worst press is one",
        "  that lands while a frame is being presented (a 1920×1080 present under Xvfb takes 3–16 ms of its own) or",
        "  between a step and its present: it waits for that present, then for the next device callback (up to",
        "  2.7 ms at 128 frames); the floor's own worst misses the same bar. The mixer applies orders at the start of",
        "  each device callback, whose 128 frames equal its block, and the limiter's 32-frame look-ahead lies inside",
        "  the first block handed over: neither delays the figure.",
        "- **Loads**: one frame from the change to \"view.open\" on every screen: while the cover fades in, the",
        "  screen's bundles are read, their pictures inflated and their rigs parsed on workers and its sounds decoded",
        "  (`SceneController.OpenView` → `AssetBundleManager.ReadAhead`, `ViewClips.Preload`), and a bundle read ahead",
        "  opens in the frame that asks. That one frame stays: the controller creates the view at the end of the frame",
        "  in which the cover is complete, and the client's pump starts queued loaders in the next frame's update.",
        "- **Change frames**: pictures are uploaded while the cover fades in, 4 MB of rows a frame, before anything",
        "  draws them, from tighter atlases (pages of at most 2048×1024; the menu's 10.0 Mpx instead of 12.6). Most",
        "  change frames now stay under 8 ms; each run still has a few of 8–13 ms (a fade frame that makes a 2048×1024",
        "  texture, one call on the software rasteriser; the frame that destroys the old screen while the driver",
        "  frees its pictures) and one longer frame: the frame that opens a screen on its first visit (its template",
        "  read, copied and set up at once, with the code that does it compiled on first use; the music screen",
        "  31.7 ms in the run of 04:03), or a frame the shared machine held up (the instrument's fade-in, 37.4 ms in",
        "  the run of 04:12, in a change with a 78 ms interval and 22 missed frames).",
        "- **Peak working set**: no picture keeps a managed copy once uploaded; the heap is 20–77 MB (the music",
        "  screen decodes its six songs ahead) and the collector's committed memory now follows it (the full",
        "  collection after a screen change's worth of allocation compacts and returns what it no longer needs); the",
        "  old screen's pictures are freed once the new screen is open and the letterbox's frame texture is gone when",
        "  the window has the frame's size. The rest, about 240–320 MB at the end of each screen against the",
        "  floor's 125 MB, is native: the OpenGL driver's copies of the pictures and its frame buffers (Mesa's software",
        "  rasteriser). SDL's software render driver holds no less and misses most frames; no collector setting",
        "  moved the peak beyond the run-to-run spread; a 128 MB heap limit runs out of memory opening the music screen.",
    };

    /// <summary>
    /// Builds the page from top to bottom in one pass: fixed introduction, headline figures, bars,
    /// detail tables, optional collector section, closing text. It changes none of the collected
    /// samples.
    /// </summary>
    public string Write()
    {
        // Checked before any text is built, because the bars and two of the tables depend on the
        // tour.
        var tour = Tour ?? throw new InvalidOperationException("the tour has not been run");
        var sb = new StringBuilder();
        // Appends an explicit newline rather than the platform's, so the page has the same line
        // endings wherever it is written. Called without an argument it gives the blank line that
        // Markdown needs around headings, lists and tables.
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
        // The counts in this description (three launches, 12 presses, 240 frames) are literals,
        // whereas the tables below count the samples really held. Changing how much the bench
        // measures means editing this text too.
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
        // Each limit appears three times: in this text, in the label of its table row and in the
        // comparison given to Verdict. They have to be changed together.
        L("Bars: first splash frame ≤ 1.3× the floor's first frame; press to sample median ≤ 8 ms and max ≤ 14 ms;");
        L("every load ≤ 50 ms; no change frame over 8 ms; peak working set ≤ 150 MB at the busiest screen;");
        L("p99 ≤ 2 ms on every screen.");
        L();
        // The audio driver and buffer size come from the first launch of each program and speak
        // for the others.
        L($"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Program.Machine()}; audio: application {App[0].AudioDriver}, {App[0].AudioFrames} frames a buffer, floor {Floor[0].AudioDriver}, {Floor[0].AudioFrames}; the whole run took {Seconds:F0} s.");
        L();

        // Medians over launches, so one slow launch among three does not decide the start-up bar.
        double floorFirst = Median(Floor.Select(s => s.FirstFrameMs)), appSplash = Median(App.Select(s => s.SplashMs));
        // Presses of all launches go into one list, so the median and maximum below are taken over
        // single presses, not over per-launch medians. Three launches of 12 presses give 36
        // values.
        var appPress = App.SelectMany(s => s.Presses).ToList();
        var floorPress = Floor.SelectMany(s => s.Presses).ToList();
        // A press that never sounded has NaN here and drops out of both figures; the bar's row
        // therefore also states how many presses sounded.
        double pressMed = Median(appPress.Select(p => p.SampleMs)), pressMax = Max(appPress.Select(p => p.SampleMs));
        double floorPressMed = Median(floorPress.Select(p => p.SampleMs)), floorPressMax = Max(floorPress.Select(p => p.SampleMs));
        var changes = tour.Changes;
        // The tour reached every screen (a tour of the application that did not is thrown out), so none of these is empty.
        var worstLoad = changes.MaxBy(c => c.LoadMs)!;
        // Taking the screen with the worst value is enough to judge a bar that must hold on every
        // screen, and it lets the row name the screen responsible.
        var worstFrame = changes.MaxBy(c => c.LongestMs)!;
        var busiest = tour.Steady.MaxBy(s => s.PeakWorkingSet)!;
        var worstP99 = tour.Steady.MaxBy(s => s.P99Ms)!;
        // Already divided into megabytes, so later uses must not divide by Mb again.
        double floorPeak = Median(Floor.Select(s => (double)s.PeakWorkingSet)) / Mb;

        L("## Bars");
        L();
        // Five columns, the last one unnamed for the verdict; every row below has to supply five
        // cells.
        L("| bar | figure | floor | ratio | |");
        L("|---|---|---|---|---|");
        // The verdict compares unrounded values. With a floor of 120 ms the limit is 156 ms, so a
        // splash at 156.3 ms prints as 156 ms and 1.30× yet is a miss.
        L($"| first splash frame ≤ 1.3× floor's first frame | {F(appSplash, 0)} ms (median of {App.Count}) | {F(floorFirst, 0)} ms | {F(appSplash / floorFirst, 2)}× | {Verdict(appSplash <= 1.3 * floorFirst)} |");
        L($"| press to sample, median ≤ 8 ms | {F(pressMed)} ms ({appPress.Count(p => !double.IsNaN(p.SampleMs))} of {appPress.Count} presses sounded) | {F(floorPressMed)} ms | {F(pressMed / floorPressMed, 2)}× | {Verdict(pressMed <= 8)} |");
        L($"| press to sample, max ≤ 14 ms | {F(pressMax)} ms | {F(floorPressMax)} ms | {F(pressMax / floorPressMax, 2)}× | {Verdict(pressMax <= 14)} |");
        // The floor loads nothing, so there is no ratio to form and a dash takes its place.
        L($"| every load ≤ 50 ms | {F(worstLoad.LoadMs)} ms ({worstLoad.Screen}) | 0 (no loading) | — | {Verdict(worstLoad.LoadMs <= 50)} |");
        L($"| no change frame over 8 ms | {F(worstFrame.LongestMs)} ms ({worstFrame.Screen}, {worstFrame.LongestPhase}) | — | — | {Verdict(worstFrame.LongestMs <= 8)} |");
        // Bytes are turned into megabytes first and then divided by the floor's megabytes: 300 MB
        // beside a floor of 125 MB prints 2.40×. The limit itself is absolute and does not depend
        // on the floor.
        L($"| peak working set ≤ 150 MB at the busiest screen | {F(busiest.PeakWorkingSet / Mb, 0)} MB ({busiest.Screen}) | {F(floorPeak, 0)} MB | {F(busiest.PeakWorkingSet / Mb / floorPeak, 2)}× | {Verdict(busiest.PeakWorkingSet / Mb <= 150)} |");
        L($"| p99 ≤ 2 ms on every screen | {F(worstP99.P99Ms, 2)} ms ({worstP99.Screen}) | — | — | {Verdict(worstP99.P99Ms <= 2)} |");
        L();

        L("## Start-up");
        L();
        L("| launch | → Main ms | → first frame ms | → first splash frame ms (frame) |");
        L("|---|---|---|---|");
        // Launches are numbered from 1 in list order. The floor has no splash, hence the dash in
        // its last cell.
        for (int i = 0; i < Floor.Count; i++)
            L($"| floor {i + 1} | {F(Floor[i].MainMs)} | {F(Floor[i].FirstFrameMs)} | — |");
        for (int i = 0; i < App.Count; i++)
            L($"| application {i + 1} | {F(App[i].MainMs)} | {F(App[i].FirstFrameMs)} | {F(App[i].SplashMs)} ({App[i].SplashFrame}) |");
        L();

        L("The application's frames up to its first splash frame (launch 1; ms from launch):");
        L();
        L("| frame | input read | step done | shown | step ms | present ms |");
        L("|---|---|---|---|---|---|");
        // The three moments are milliseconds from launch, and the last two columns are the gaps
        // between them. Input read at 150, step done at 190 and shown at 235 gives a step of 40 ms
        // and a present of 45 ms.
        foreach (var (frame, read, stepped, shown) in App[0].StartFrames)
            L($"| {frame} | {F(read)} | {F(stepped)} | {F(shown)} | {F(stepped - read)} | {F(shown - stepped)} |");
        L();

        L("## Press to sample");
        L();
        L("| program | presses | sounded | read median / max ms | sample median / max ms |");
        L("|---|---|---|---|---|");
        // The second count holds only presses with a sample time, while the first holds them all,
        // so a difference between the two means silent presses.
        L($"| floor | {floorPress.Count} | {floorPress.Count(p => !double.IsNaN(p.SampleMs))} | {F(Median(floorPress.Select(p => p.ReadMs)))} / {F(Max(floorPress.Select(p => p.ReadMs)))} | {F(floorPressMed)} / {F(floorPressMax)} |");
        L($"| application | {appPress.Count} | {appPress.Count(p => !double.IsNaN(p.SampleMs))} | {F(Median(appPress.Select(p => p.ReadMs)))} / {F(Max(appPress.Select(p => p.ReadMs)))} | {F(pressMed)} / {F(pressMax)} |");
        L();
        // Totals over all application launches, not averages, so they grow with the number of
        // launches.
        L($"While pressing, the application showed {App.Sum(a => a.PressFrames)} frames and missed {App.Sum(a => a.PressMissed)}; the frame time the game was given was more than 2 ms off "
            + $"the display period in {App.Sum(a => a.DtOff)} of them, the gap between the starts of consecutive steps in {App.Sum(a => a.StartGapOff)}.");
        L();

        L("## Changes of screen");
        L();
        L("| to | load ms | load frames | change frames | longest frame ms (phase) | frames over 8 ms | longest interval ms | missed |");
        L("|---|---|---|---|---|---|---|---|");
        // One row per change, in tour order. The count of frames over 8 ms uses the same limit as
        // the change-frame bar, and a frame of exactly 8 ms is within it in both places.
        foreach (var c in changes)
            L($"| {c.Screen.ToLowerInvariant()} | {F(c.LoadMs)} | {c.LoadFrames} | {c.Frames} | {F(c.LongestMs)} ({c.LongestPhase}) | {c.Works.Count(w => w > 8)} | {F(c.LongestIntervalMs)} | {c.Missed} |");
        L();

        L("## Steady screens");
        L();
        L("| screen | median ms | p99 ms | max ms | missed | peak WS MB | WS MB at the end | heap MB | collector's committed MB |");
        L("|---|---|---|---|---|---|---|---|---|");
        // Only the peak working set is given for the floor, so the other cells are dashes; it
        // serves as the baseline for the memory column.
        L($"| floor (whole run) | — | — | — | — | {F(floorPeak, 0)} | — | — | — |");
        // Times get three decimals here because steady frames can be far shorter than a
        // millisecond, where one decimal would flatten the differences. Memory is converted from
        // bytes and rounded to whole megabytes.
        foreach (var s in tour.Steady)
            L($"| {s.Screen.ToLowerInvariant()} | {F(s.MedianMs, 3)} | {F(s.P99Ms, 3)} | {F(s.MaxMs, 3)} | {s.Missed} | {F(s.PeakWorkingSet / Mb, 0)} | {F(s.WorkingSet / Mb, 0)} | {F(s.Heap / Mb, 0)} | {F(s.Committed / Mb, 0)} |");
        L();

        // Without any extra tours, even the heading is left out.
        if (Modes.Count > 0)
        {
            L("## Collector settings");
            L();
            L("One tour of every screen per setting (runtime environment settings of the launched application).");
            L();
            L("| setting | busiest peak WS MB | most committed by the collector MB | worst p99 ms | longest change frame ms | worst load ms | missed frames |");
            L("|---|---|---|---|---|---|---|");
            // A tour that failed or has no steady screens gets its reason, or "no figures",
            // followed by five empty cells to keep the seven columns. That test has to come first,
            // because taking the maximum of an empty list of steady figures would throw. Otherwise
            // each cell is the worst value over the tour's screens, and the last adds the frames
            // missed while steady to those missed during changes.
            foreach (var (name, run) in Modes)
                if (run.Failure != null || run.Steady.Count == 0) L($"| {name} | {run.Failure ?? "no figures"} | | | | | |");
                else L($"| {name} | {F(run.Steady.Max(s => s.PeakWorkingSet) / Mb, 0)} ({run.Steady.MaxBy(s => s.PeakWorkingSet)!.Screen.ToLowerInvariant()}) | {F(run.Steady.Max(s => s.Committed) / Mb, 0)} | {F(run.Steady.Max(s => s.P99Ms), 3)} | {F(run.Changes.Max(c => c.LongestMs))} | {F(run.Changes.Max(c => c.LoadMs))} | {run.Steady.Sum(s => s.Missed) + run.Changes.Sum(c => c.Missed)} |");
            L();
        }
        // Copied as it stands, so the numbers quoted in it do not follow the figures of the
        // current run.
        foreach (var line in Causes) L(line);
        return sb.ToString();
    }
}
