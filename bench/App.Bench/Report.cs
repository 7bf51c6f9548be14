/*
 * Gathers the figures of one bench run and renders them as a Markdown page. The bench fills the
 * public lists and fields, with Add taking one measured screen at a time and ReadDependencies
 * asking the running application's bundle manifest. NameCulprits has to run before Markdown,
 * because it stores on each allocating result the explanation that the allocation section prints.
 * Markdown then passes one StringBuilder through the section methods in page order, and a part
 * whose data is missing mostly leaves itself out or prints a dash. WriteDoc puts the text on disk
 * and carries over the hand-kept section of the page it replaces.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.App.Bench;

/// <summary>Everything measured, and the page it becomes.</summary>
public sealed class Report
{
    // The product's bars: p99 update + batch ≤ 2 ms, every view load ≤ 50 ms, press to sound ≤ 13.5 ms audible.
    public const double FrameBarMs = 2, LoadBarMs = 50, StartupBarMs = 1000, TouchBarMs = 13.5;
    // The SDL path after the frame that handled the touch (docs/audio.md): the mixer picks the
    // frame's orders up at its next block (at most one block), the device holds one buffer, and
    // the limiter looks its latency ahead. The device buffer is the 128 frames the disk driver grants.
    public const double SdlBlockMs = AudioMixer.BlockFrames * 1000.0 / AudioMixer.SampleRate, SdlBufferMs = 128 * 1000.0 / AudioMixer.SampleRate,
        LimiterMs = AudioMixer.LatencyFrames * 1000.0 / AudioMixer.SampleRate;
    /// <summary>
    /// One clock step in milliseconds, 16.7 at 1/60 s. The touch section adds it as the longest
    /// wait until the next input poll.
    /// </summary>
    const double FrameMs = AppRun.FrameTime * 1000;

    /// <summary>
    /// One measured screen together with the change that led to it. Into is null when no measured
    /// change did, and such a row is left out of the load figures and of the note on leftover
    /// pictures.
    /// </summary>
    public sealed class Row
    {
        public required SteadyResult Steady;
        public Transition? Into;
        public long PeakWorkingSet;
    }

    /// <summary>
    /// Kept in the order of the Add calls, which is also the order of the steady table. Bars needs
    /// at least one entry here.
    /// </summary>
    public readonly List<Row> Rows = new();
    /// <summary>
    /// Bars judges first visits and returns to the menu together with the changes stored in Rows,
    /// all headless. DesktopLike gets a bar of its own, because its frames are paced and its
    /// milliseconds include waiting.
    /// </summary>
    public readonly List<Transition> FirstVisits = new(), BackToMenu = new(), DesktopLike = new();
    /// <summary>
    /// Either list may be empty, which drops its row; with both empty the start-up bar and section
    /// disappear.
    /// </summary>
    public List<StartupSample> StartupNatural = new(), StartupSkip = new();
    /// <summary>
    /// Touch decides whether the touch bar and section exist, and it alone is held against the bar.
    /// TouchAgain adds a second column and a figure in brackets.
    /// </summary>
    public TouchToSoundResult? Touch, TouchAgain;
    /// <summary>
    /// May hold repeats; Markdown removes them when it prints.
    /// </summary>
    public readonly List<string> Logged = new();
    /// <summary>
    /// The bundle names each view's template depends on, filled by ReadDependencies. A view without
    /// an entry gets no row in the bundle table.
    /// </summary>
    public readonly Dictionary<ViewType, string[]> Dependencies = new();
    /// <summary>
    /// Looked up by Name against the strings in Dependencies, so both must spell bundle names
    /// alike. While this is empty the whole bundle part is left out, clip costs included.
    /// </summary>
    public List<BundleCost> Bundles = new();
    public List<ClipCost> Clips = new();
    /// <summary>
    /// Printed by Header, so it has to be set before Markdown is called.
    /// </summary>
    public double TotalSeconds;

    /// <summary>
    /// Passed to number and date formatting so that the page has decimal points whatever the
    /// machine's locale.
    /// </summary>
    static readonly CultureInfo C = CultureInfo.InvariantCulture;
    /// <summary>
    /// NaN stands for "no figure" and prints as a dash, so callers can pass it in place of a
    /// missing value without a branch of their own.
    /// </summary>
    static string F(double v, string format = "0.00") => double.IsNaN(v) ? "—" : v.ToString(format, C);
    /// <summary>
    /// Callers compare the unrounded value and round only for display. A p99 of 2.0004 ms prints as
    /// 2.000 and still fails a bar of 2.
    /// </summary>
    static string Mark(bool pass) => pass ? "pass" : "**FAIL**";
    /// <summary>
    /// Rounds to whole units of 1024 × 1024 bytes, so a small amount such as 400,000 bytes (0.38)
    /// prints as 0.
    /// </summary>
    static string Mb(long bytes) => F(bytes / (1024.0 * 1024.0), "0");

    /// <summary>
    /// Reads the process's peak at the moment of the call. Call it right after the screen was
    /// measured, before another screen can raise the peak or it is reset.
    /// </summary>
    public void Add(SteadyResult steady, Transition? into) =>
        Rows.Add(new Row { Steady = steady, Into = into, PeakWorkingSet = Memory.Peak() });

    /// <summary>
    /// Two views have names of their own here; the others use the enum name in lower case, so
    /// BALLOON becomes "balloon". The invariant casing keeps the result the same under every
    /// locale.
    /// </summary>
    public static string ScreenName(ViewType type) => type switch
    {
        ViewType.MAIN => "menu",
        ViewType.MUSICAL_GROUP => "musicalgroup",
        _ => type.ToString().ToLowerInvariant(),
    };

    /// <summary>Warnings and errors the application logged.</summary>
    public static IEnumerable<string> Problems(AppRun run) =>
        run.Host.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => $"{l.Level}: {l.Message}");

    /// <summary>What each screen's template needs opened (from the bundle manifest of the running application).</summary>
    public void ReadDependencies()
    {
        // Needs the application running with its manifest loaded. Without a manifest Dependencies
        // stays as it was, and the bundle table then has no rows to show.
        var manifest = AssetBundleManager.Instance.manifest;
        if (manifest == null) return;
        foreach (var type in Enum.GetValues<ViewType>())
            Dependencies[type] = manifest.GetAllDependencies(PlayViews.TemplateOf(type).path);
    }

    /// <summary>Names what the allocating frames did and measures the calls they point at.</summary>
    public void NameCulprits()
    {
        // Filled at the first screen with an allocating splash dot and reused after that, so the
        // splash path is measured at most once per call.
        Culprits.NotePieces? note = null;
        // Screens that allocated nothing are passed over and keep the Culprit text they have.
        foreach (var s in Rows.Select(r => r.Steady).Where(s => s.AllocatedBytes > 0))
        {
            var parts = new List<string>();
            var frames = s.Allocating.Select(x => x.frame).ToList();
            // Frames already explained. The groups are tried in the order splash dots, grown
            // lists, landing touches, and each later group leaves out what is in here, so a frame
            // with several events is described under the first that fits.
            var named = new HashSet<FrameRecord>();
            // The event text is matched by its wording. If the recorder's phrase "splash dot"
            // changes, these frames fall through to "Not named"; the same holds for "grew from"
            // and " touch" below.
            var dots = frames.Where(f => f.Events.Contains("splash dot")).ToList();
            if (dots.Count > 0)
            {
                // Measured only when there is a dot to explain, since the pieces are run on their
                // own for it.
                note ??= Culprits.SplashNote();
                named.UnionWith(dots);
                parts.Add($"**Splash notes** ({string.Join(", ", dots.Select(f => f.Bytes + " B"))}): each dot plays its note for the first time, in the routine `SplashView.MainLoop`. "
                    + $"Measured alone on a fresh start, `AudioManager.PlaySound` of a note not yet in its cache allocates {note.PlaySound} B, and the routine builds the name first. "
                    + $"The pieces of that path, measured alone: the name \"sound_bug_point_\" + n ({note.Name} B, `SplashView.MainLoop`), \"Audio/\" + name ({note.PathName} B, `AudioManager.LoadAudioClip`), "
                    + $"the name cut back out of that path ({note.Substring} B, `BuiltInSounds.Load`), a new `SoundClip` around the samples decoded ahead ({note.ClipObject} B, `AudioClipStore.Load`), "
                    + (note.FirstAnimation > 0 ? $"and the dot's `StateAnimator.Play`, whose list of targets gets its first array ({note.FirstAnimation} B, `StateAnimator.ResolveTargets`). " : "")
                    + "What the first and the fourth dot allocate beyond that is the manager's and the store's dictionaries growing.");
            }
            var grown = frames.Where(f => f.Events.Contains("grew from")).Except(named).ToList();
            if (grown.Count > 0)
            {
                named.UnionWith(grown);
                // The 88 B are those of a 64-bit runtime: 24 bytes of header, type pointer and
                // length, plus 8 references of 8 bytes.
                parts.Add($"**Engine lists** ({string.Join(", ", grown.Select(f => f.Bytes + " B"))}): components of the screen start (`Runtime.RunStarts`) and one of the runtime's per-frame lists grows into a new array; a reference array of 8 is 88 B.");
            }
            // Takes the frames whose event text carries a touch count above zero, less those
            // already explained as dots or grown lists.
            var landing = frames.Where(f => LandedIn(f.Events) > 0).Except(named).ToList();
            if (landing.Count > 0)
            {
                named.UnionWith(landing);
                // Calls the real method with a made-up touch at half the width and 70% of the
                // height, which is (960, 756) on a 1920×1080 screen. The figure describes that one
                // point and is not a sum over the touches recorded.
                long over = Culprits.BytesOf(() => TouchPipeline.IsOverUI(new TouchPoint { fingerId = 0, position = new System.Numerics.Vector2(AppRun.Width * 0.5f, AppRun.Height * 0.7f), phase = TouchStage.Down }));
                long scene = Culprits.BytesOf(() => TouchPipeline.ScenePosition(new TouchPoint { position = new System.Numerics.Vector2(100, 100) }));
                // Created before the measurement, so that the buffer's own bytes do not count
                // towards Pick.
                var hits = new RayHit[16];
                long pick = Culprits.BytesOf(() => TouchPipeline.Pick(System.Numerics.Vector2.Zero, hits));
                // Counts touches, not frames: one frame with 3 touches and another with 1 give 4.
                int landed = landing.Sum(f => LandedIn(f.Events));
                parts.Add($"**Touches landing** ({landed} touches, {landing.Sum(f => f.Bytes)} B): the calls a play view makes for each, measured alone: `TouchPipeline.IsOverUI` {over} B, `TouchPipeline.ScenePosition` {scene} B, `TouchPipeline.Pick` {pick} B.");
            }
            // Whatever no group claimed is still listed with its bytes and events, so an
            // unexplained allocation shows up on the page instead of vanishing.
            var rest = frames.Except(named).ToList();
            if (rest.Count > 0)
                parts.Add($"**Not named**: {string.Join("; ", rest.Select(f => $"{f.Bytes} B{(f.Events.Length > 0 ? " with " + f.Events : "")}"))}.");
            // Replaces the earlier text, so a second call does not pile up explanations.
            // Allocation prints it under the screen's frames if it is not empty.
            s.Culprit = string.Join(" ", parts);
        }
    }

    /// <summary>
    /// Reads the number of touches out of a frame's event text, or 0 if there is none. It looks at
    /// the first " touch" and takes the word just before it.
    /// </summary>
    static int LandedIn(string events)
    {
        // The leading space keeps the number apart from the word. Not found gives -1, which the
        // test for i > 0 turns into 0 touches.
        int i = events.IndexOf(" touch", StringComparison.Ordinal);
        // With "x, 2 touches" the text before the match is "x, 2", its last word is "2", and the
        // result is 2. If that word is not a whole number, as in "a touch", the result is 0.
        return i > 0 && int.TryParse(events[..i].Split(' ')[^1], NumberStyles.Integer, C, out int n) ? n : 0;
    }

    /// <summary>
    /// Builds the page as a string and writes no file. The order of the calls is the order of the
    /// sections, and the closing hand-kept section is not added until WriteDoc.
    /// </summary>
    public string Markdown()
    {
        var sb = new StringBuilder();
        Header(sb);
        Bars(sb);
        Steady(sb);
        Allocation(sb);
        Loads(sb);
        Startup(sb);
        TouchSection(sb);
        if (Living != null) LivingScenery.Section(sb, Living);
        if (Logged.Count > 0)
        {
            sb.AppendLine("## Logged by the application");
            sb.AppendLine();
            // Repeats are removed before the cut to 20, so one message logged every frame cannot
            // crowd out the others.
            foreach (var e in Logged.Distinct().Take(20)) sb.AppendLine($"- {e}");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes the fixed explanation, then the bars and the line about the machine. Counts written
    /// out in the prose, such as the 600 frames or the 200 ms pause, are plain text and must be
    /// edited by hand when the bench's settings change.
    /// </summary>
    void Header(StringBuilder sb)
    {
        // Null where the processor's name cannot be read; the line about the machine then leaves
        // out the brackets.
        var cpu = CpuName();
        sb.AppendLine("# Performance");
        sb.AppendLine();
        sb.AppendLine("The real application (`StartScene.BuildApplication`) run in the headless host: no drawing (every frame is");
        sb.AppendLine("sorted and batched, then handed to the null renderer), sound mixed and captured, 1920×1080, a stepped");
        sb.AppendLine("clock of 1/60 s a frame, scripted touches. This page is written by `bench/App.Bench`: the text up to");
        sb.AppendLine("\"Bars\" is fixed, every figure after it comes from the run named below.");
        sb.AppendLine();
        sb.AppendLine("```sh");
        sb.AppendLine("dotnet run -c Release --project bench/App.Bench                        # writes this page and prints it");
        sb.AppendLine("BENCH_TRACE_ALLOC=1 dotnet run -c Release --project bench/App.Bench    # also lists every measured frame that allocated");
        sb.AppendLine("```");
        sb.AppendLine();
        sb.AppendLine("What the columns mean:");
        sb.AppendLine();
        sb.AppendLine("- **median / p99 / max ms**: real time of the whole `Runtime.Step` (updates, routines, sorting and");
        sb.AppendLine("  batching, and the mix of the frame's 800 samples, which on the desktop runs on the audio thread");
        sb.AppendLine("  instead), over 600 frames. Before them the screen runs 3 × 300 frames with a 200 ms pause after each:");
        sb.AppendLine("  tiered compilation starts counting calls only after 100 ms without new compilation and compiles on");
        sb.AppendLine("  a thread of its own, and these frames take hundredths of a millisecond. **JIT** counts the methods");
        sb.AppendLine("  still compiled on the main thread inside the measured frames (0 means no compilation noise). The");
        sb.AppendLine("  application asks for a full blocking collection every 90 frames (`Client.Update`); those frames");
        sb.AppendLine("  count in median, p99 and max, **w/o GC** is the p99 without them and **GC frames** gives their");
        sb.AppendLine("  number and the collector's pause in them (`GC.GetTotalPauseDuration`).");
        sb.AppendLine("- **bytes/frame**: `GC.GetAllocatedBytesForCurrentThread` around each measured `Runtime.Step` (input is");
        sb.AppendLine("  queued outside), summed and divided by the frames. Work on other threads (clip decoding ahead,");
        sb.AppendLine("  bundle reads on the desktop) is not in it. Where it is not 0 the allocating frames and the calls");
        sb.AppendLine("  they point at are named under \"Allocation\".");
        sb.AppendLine("- **batches**: `Runtime.RenderStats.batches` of the measured frames (a range if it varies).");
        sb.AppendLine("- **peak WS**: the process's peak working set while the screen was opened and measured (on Linux the");
        sb.AppendLine("  peak is reset before each screen; elsewhere it is the peak so far). It includes the runtime, the");
        sb.AppendLine("  bench and memory the collector keeps for reuse; **heap** is the managed heap after the last collection");
        sb.AppendLine("  (live objects / with the free space between them). **pictures held**: the textures the engine tracks and");
        sb.AppendLine("  has not destroyed, and of them those no object of the scene (active or not) shows; pixels count 4 bytes each.");
        sb.AppendLine("- **load**: from the moment the cover has appeared and the controller begins the change (old screen");
        sb.AppendLine("  destroyed, new one created) to the new screen's \"view.open\", in frames and in real milliseconds.");
        sb.AppendLine("  *first*: the first visit in the process, compilation included (what a child sees first after");
        sb.AppendLine("  launch); *again*: a later visit, on a fresh start of the application in the warm process; both with");
        sb.AppendLine("  the headless default of bundles read on the main thread and frames stepped back to back, so the");
        sb.AppendLine("  milliseconds are the work alone. *desktop-like*: bundles read on worker threads as the desktop does");
        sb.AppendLine("  and every frame paced to 1/60 s of real time, screens visited one after the other.");
        sb.AppendLine("- **longest frame**: the longest frame from `OpenView` (cover fading in) to the cover gone, with its phase.");
        sb.AppendLine("- **start-up**: the bench starts itself again in a fresh process per sample (3 a row) and reads the");
        sb.AppendLine("  machine's monotonic clock at each moment; *paced* adds the wait for 60 Hz every desktop frame has.");
        sb.AppendLine("  The desktop also opens a window and a renderer, which the headless host does not.");
        sb.AppendLine("- **touch to sound**: in the menu, with the music muted (the mix is then exact zeros), a tap on the");
        sb.AppendLine("  centred button's neighbour; the first captured sample above −80 dBFS against the first sample of the");
        sb.AppendLine("  frame that handled the tap (`AudioCapture.FrameRange`). The SDL figure adds what [audio.md](audio.md)");
        // Block size and latency come from the mixer's constants, so these lines follow a change
        // there.
        sb.AppendLine($"  gives for the device path: at most one {AudioMixer.BlockFrames}-frame mixer block ({F(SdlBlockMs, "0.0")} ms) until the frame's orders are");
        // The 128 is plain text, while the milliseconds come from SdlBufferMs; change both
        // together. At 800 samples per 1/60 s, thus 48,000 a second, 128 frames last 2.7 ms.
        sb.AppendLine($"  picked up, the device buffer of 128 frames ({F(SdlBufferMs, "0.0")} ms) and the limiter's {AudioMixer.LatencyFrames}-frame look-ahead ({F(LimiterMs, "0.00")} ms),");
        sb.AppendLine("  plus the handling frame's own work. The same path measured in an SDL window, beside a floor program,");
        sb.AppendLine("  is on [performance-desktop.md](performance-desktop.md), with start-up, loads, change frames and memory.");
        sb.AppendLine();
        // The limits are printed from the same constants the verdicts use, so text and marks
        // cannot drift apart. The formats suit the present values: a start-up bar of 1500 ms would
        // print as 2 s.
        sb.AppendLine($"Bars: every screen 0 bytes allocated per steady frame; p99 frame ≤ {F(FrameBarMs, "0")} ms (update and batch building);");
        sb.AppendLine($"touch to sound ≤ {F(TouchBarMs, "0.#")} ms on the SDL path; every view loads in ≤ {F(LoadBarMs, "0")} ms; start-up to the first splash frame ≤ {F(StartupBarMs / 1000, "0")} s.");
        sb.AppendLine();
        // The time is the local one at which the page is built, which is after the measuring.
        sb.AppendLine($"Measured {DateTime.Now.ToString("yyyy-MM-dd HH:mm", C)} on {Environment.ProcessorCount} cores{(cpu != null ? $" ({cpu})" : "")}, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription} {RuntimeInformation.ProcessArchitecture}; the whole run took {F(TotalSeconds, "0")} s.");
        sb.AppendLine();
    }

    /// <summary>
    /// Each bar is decided by its worst figure, so a single screen or sample over the limit fails
    /// it. The bars for loads, start-up and touch appear only if something was measured for them.
    /// </summary>
    void Bars(StringBuilder sb)
    {
        sb.AppendLine("## Bars");
        sb.AppendLine();
        sb.AppendLine("| bar | worst figure | |");
        sb.AppendLine("|---|---|---|");
        // Every run measures the menu at least, so there are rows.
        var worstAlloc = Rows.MaxBy(r => r.Steady.BytesPerFrame)!;
        // The verdict looks at the total bytes and not at the printed average. 12 B over 600
        // frames is 0.02 B a frame, which prints as 0 but still fails.
        sb.AppendLine($"| 0 bytes a steady frame | {F(worstAlloc.Steady.BytesPerFrame, "0.#")} B ({worstAlloc.Steady.Name}; {Rows.Count(r => r.Steady.AllocatedBytes > 0)} of {Rows.Count} screens allocate) | {Mark(worstAlloc.Steady.AllocatedBytes == 0)} |");
        // Judged with the frames in which the application collects garbage; the p99 without them
        // is shown in the steady table but is not held to the bar.
        var worstP99 = Rows.MaxBy(r => r.Steady.P99Ms)!;
        sb.AppendLine($"| p99 frame ≤ {F(FrameBarMs, "0")} ms | {F(worstP99.Steady.P99Ms, "0.000")} ms ({worstP99.Steady.Name}) | {Mark(worstP99.Steady.P99Ms <= FrameBarMs)} |");
        // OfType drops the rows that were not reached by a measured change, whose Into is null.
        var loads = FirstVisits.Concat(Rows.Select(r => r.Into).OfType<Transition>()).Concat(BackToMenu).ToList();
        var worstLoad = loads.MaxBy(t => t.LoadMs);
        // MaxBy gives null for an empty list, and the row is then left out.
        if (worstLoad != null)
            sb.AppendLine($"| view load ≤ {F(LoadBarMs, "0")} ms (headless) | {F(worstLoad.LoadMs, "0.0")} ms ({ScreenName(worstLoad.Type)}) | {Mark(worstLoad.LoadMs <= LoadBarMs)} |");
        var worstDesk = DesktopLike.MaxBy(t => t.LoadMs);
        if (worstDesk != null)
            sb.AppendLine($"| view load ≤ {F(LoadBarMs, "0")} ms (desktop-like) | {F(worstDesk.LoadMs, "0.0")} ms ({ScreenName(worstDesk.Type)}) | {Mark(worstDesk.LoadMs <= LoadBarMs)} |");
        if (StartupNatural.Count + StartupSkip.Count > 0)
        {
            var all = StartupNatural.Concat(StartupSkip).ToList();
            // Both start-up paths share this bar, and the paced time counts, because a desktop
            // frame also waits for the display.
            double worst = all.Max(s => s.SplashPacedMs);
            sb.AppendLine($"| first splash frame ≤ {F(StartupBarMs / 1000, "0")} s | {F(worst, "0")} ms from launch, paced (worst of {all.Count}) | {Mark(worst <= StartupBarMs)} |");
        }
        // The verdict rests on the first tap. Without a second one its figure is passed as NaN and
        // prints as a dash.
        if (Touch != null)
            sb.AppendLine($"| touch to sound ≤ {F(TouchBarMs, "0.#")} ms (SDL) | ≤ {F(SdlFigure(Touch), "0.0")} ms from the frame that handles the touch (first tap; again: ≤ {F(TouchAgain != null ? SdlFigure(TouchAgain) : double.NaN, "0.0")} ms) | {Mark(SdlFigure(Touch) <= TouchBarMs)} |");
        sb.AppendLine();
    }

    /// <summary>
    /// An upper bound on the delay in milliseconds: the handling frame's work, the onset within the
    /// captured sound, a full mixer block, the device buffer and the limiter's look-ahead. The
    /// block counts in full because the orders may have to wait almost that long to be picked up.
    /// </summary>
    static double SdlFigure(TouchToSoundResult t) => t.TapFrameMs + t.MsAfterFrameStart + SdlBlockMs + SdlBufferMs + LimiterMs;

    /// <summary>
    /// Writes one table row per screen, then remarks that are worked out from all rows together.
    /// </summary>
    void Steady(StringBuilder sb)
    {
        sb.AppendLine("## Steady frames");
        sb.AppendLine();
        sb.AppendLine("| screen | frames | median ms | p99 ms | p99 w/o GC | max ms | GC frames: n, pause median / max ms | JIT | bytes/frame | batches | peak WS MB | heap MB: live / with free space | pictures held: n, MB (of them shown by no object) |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in Rows)
        {
            var s = row.Steady;
            // Sorted in ascending order, so that the last element is the longest pause.
            var gc = s.Records.Where(r => r.Collected).Select(r => r.GcPauseMs).OrderBy(x => x).ToArray();
            // Kept as a whole record and not just as a time, so that the cell can say whether the
            // longest frame was one with a collection.
            var max = s.Records.MaxBy(r => r.Ms);
            string maxWhat = max.Collected ? " (GC)" : "";
            sb.Append($"| {s.Name} | {s.Frames} | {F(s.MedianMs, "0.000")} | {F(s.P99Ms, "0.000")} {Mark(s.P99Ms <= FrameBarMs)} | {F(s.P99NoCollectMs, "0.000")} | {F(s.MaxMs, "0.000")}{maxWhat} | ");
            // The full name is needed because inside this class Steady means the method above, not
            // the bench's type. The length test also guards gc[^1], which would throw on an empty
            // array.
            sb.Append(gc.Length > 0 ? $"{gc.Length}, {F(global::Plinkaboo.App.Bench.Steady.Percentile(gc, 0.5))} / {F(gc[^1])} | " : "0 | ");
            sb.Append($"{s.JitMethods} | {F(s.BytesPerFrame, "0.#")} {Mark(s.AllocatedBytes == 0)} | ");
            sb.Append(s.BatchesMin == s.BatchesMax ? $"{s.BatchesMin} | " : $"{s.BatchesMin}–{s.BatchesMax} | ");
            // The heap figure includes the free space between objects, so live memory is the
            // difference: 40 MB with 10 MB free prints as "30 / 40".
            sb.Append($"{Mb(row.PeakWorkingSet)} | {Mb(s.HeapBytes - s.FragmentedBytes)} / {Mb(s.HeapBytes)} | ");
            // A negative texture count marks that there is no figure, and the whole cell becomes a
            // dash.
            sb.AppendLine(s.Textures < 0 ? "— |" : $"{s.Textures}, {Mb(s.TextureBytes)} ({s.UnusedTextures}, {Mb(s.UnusedTextureBytes)}) |");
        }
        sb.AppendLine();
        // Found by its literal name, which must match the one the measurement gave it; otherwise
        // the remark is silently left out.
        var splash = Rows.FirstOrDefault(r => r.Steady.Name == "splash")?.Steady;
        if (splash != null)
        {
            sb.Append("- splash: every frame from the first one drawn to the last before it asks for the menu (its whole run; it cannot be warmed up without starting the application again, which the second run does)");
            // The sentence is still open here, so the left-out frame can be added to it; the full
            // stop comes afterwards in either case.
            if (splash.LeftOut is { } last)
                sb.Append($". The frame that asks for the menu is left out: {F(last.Ms, "0.0")} ms, {last.Bytes} B ({last.Events})");
            sb.AppendLine(".");
        }
        // The full stop is added here, so a Note should not end with one of its own.
        foreach (var row in Rows.Where(r => r.Steady.Note.Length > 0))
            sb.AppendLine($"- {row.Steady.Name}: {row.Steady.Note}.");
        sb.AppendLine("- the other screens: no input; the menu with its music, notes and twinkles, the play screens as they are today.");
        // Rows without a collected frame are filtered out, so a count above zero guarantees that
        // the average and the maximum below have data.
        var spikes = Rows.Select(r => (r.Steady.Name, gc: r.Steady.Records.Where(x => x.Collected).ToList())).Where(x => x.gc.Count > 0).ToList();
        if (spikes.Count > 0)
        {
            var all = spikes.SelectMany(x => x.gc).ToList();
            var worst = all.MaxBy(x => x.Ms);
            // The frames without a collection from every screen, for comparison. If there are
            // none, the figure prints as a dash.
            var quiet = Rows.SelectMany(r => r.Steady.Records.Where(x => !x.Collected)).ToList();
            // The share is total pause over total frame time, not a mean of the single shares:
            // pauses of 1.8 and 2.2 ms in frames of 2 and 3 ms give 4 / 5, or 80%. The tiny lower
            // limit keeps the division from being by zero.
            sb.AppendLine($"- the application's own collections (`Client.Update` → `AppControl.CollectGarbage` → `GC.Collect()`, every 90 frames): {all.Count} of the measured frames, "
                + $"{F(all.Average(x => x.Ms))} ms on average and up to {F(worst.Ms)} ms, nearly all of it the collector's pause ({F(all.Sum(x => x.GcPauseMs) / Math.Max(1e-9, all.Sum(x => x.Ms)) * 100, "0")}%); "
                + $"every other measured frame is under {F(quiet.Count > 0 ? quiet.Max(x => x.Ms) : double.NaN)} ms. The steady frames allocate next to nothing (see \"Allocation\"), so these collections free next to nothing.");
        }
        // Only screens reached by a change can hold pictures of the one before. The counts and
        // sizes are measured, but the explanation that follows is fixed text naming application
        // methods, so it has to be revised when that order of calls changes.
        var holding = Rows.Where(r => r.Steady.UnusedTextureBytes > 0 && r.Into != null).ToList();
        if (holding.Count > 0)
            sb.AppendLine($"- pictures shown by no object: on {holding.Count} of the {Rows.Count(r => r.Into != null)} screens reached by a change, the engine still holds pictures of the screen before "
                + $"(up to {Mb(holding.Max(r => r.Steady.UnusedTextureBytes))} MB, {holding.MaxBy(r => r.Steady.UnusedTextureBytes)!.Steady.Name}). The change sweeps unused pictures "
                + "(`SceneController.OnLoadingViewAppear` → `AssetBundleManager.ClearAssets` → `AssetDatabase.UnloadUnusedAssets`) before `CloseAllView` destroys the old screen, "
                + "so the old screen's pictures are still in use at the sweep; the old screen's own `UnloadUnusedAssets(false)` in `BaseView.Close` comes within 5 s of that sweep and is skipped, "
                + "and its objects are only destroyed at the end of the phase anyway. They go at the next change.");
        sb.AppendLine();
    }

    /// <summary>
    /// Always writes its heading, with a plain sentence if nothing allocated, so that an empty
    /// section cannot be taken for a missing one.
    /// </summary>
    void Allocation(StringBuilder sb)
    {
        sb.AppendLine("## Allocation");
        sb.AppendLine();
        var allocating = Rows.Where(r => r.Steady.AllocatedBytes > 0).ToList();
        if (allocating.Count == 0) sb.AppendLine("No measured frame allocated.");
        foreach (var row in allocating)
        {
            var s = row.Steady;
            var frames = s.Allocating.ToList();
            sb.AppendLine($"- **{s.Name}**: {frames.Count} of {s.Frames} frames allocate, {s.AllocatedBytes} B in all.");
            // Frames are grouped by exactly equal event text, and each size is named once. Three
            // frames of 88, 88 and 120 B with the same events give "3 frames (88 B, 120 B)".
            foreach (var g in frames.GroupBy(f => f.frame.Events))
                sb.AppendLine($"  - {g.Count()} frame{(g.Count() > 1 ? "s" : "")} ({string.Join(", ", g.Select(f => f.frame.Bytes).Distinct().Select(b => b + " B"))}) in which {(g.Key.Length > 0 ? g.Key : "nothing was seen from outside")}");
            if (s.Culprit.Length > 0) sb.AppendLine($"  - {s.Culprit}");
        }
        sb.AppendLine();
    }

    /// <summary>
    /// Sets the three kinds of visit side by side for each screen, then sums up the returns to the
    /// menu and what each change has to read and decode.
    /// </summary>
    void Loads(StringBuilder sb)
    {
        sb.AppendLine("## View loads and changes of screen");
        sb.AppendLine();
        sb.AppendLine("| screen | load first: frames / ms | load again: frames / ms | load desktop-like: frames / ms | longest frame ms: first / again / desktop-like | frames over 4 ms in a change (first / again / desktop-like) |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var type in Enum.GetValues<ViewType>())
        {
            // Takes the first match, so a screen visited several times shows its earliest entry.
            // The same holds for the other two columns.
            var first = FirstVisits.FirstOrDefault(t => t.Type == type);
            // The later visit comes from the steady rows, since each of them keeps the change that
            // opened its screen.
            var again = Rows.FirstOrDefault(r => r.Into?.Type == type)?.Into;
            var desk = DesktopLike.FirstOrDefault(t => t.Type == type);
            // A screen measured in none of the three ways gets no row; if just some are missing,
            // their cells show a dash.
            if (first == null && again == null && desk == null) continue;
            sb.AppendLine($"| {ScreenName(type)} | {Load(first)} | {Load(again)} | {Load(desk)} | {Longest(first)} / {Longest(again)} / {Longest(desk)} | {Over(first)} / {Over(again)} / {Over(desk)} |");
        }
        sb.AppendLine();
        // Needs at least two returns, because the sentence gives ranges from the smallest to the
        // largest.
        if (BackToMenu.Count > 1)
            sb.AppendLine($"The menu's \"again\" is the second run's change from the splash. Back to the menu from each play screen, {BackToMenu.Count} times in that run: load {BackToMenu.Min(t => t.LoadFrames)}–{BackToMenu.Max(t => t.LoadFrames)} frames, "
                + $"{F(BackToMenu.Min(t => t.LoadMs), "0.0")}–{F(BackToMenu.Max(t => t.LoadMs), "0.0")} ms{(BackToMenu.Any(t => t.LoadMs > LoadBarMs) ? $" (**{BackToMenu.Count(t => t.LoadMs > LoadBarMs)} over {F(LoadBarMs, "0")} ms**)" : "")}, longest frame {F(BackToMenu.Min(t => t.Longest.Ms), "0.0")}–{F(BackToMenu.Max(t => t.Longest.Ms), "0.0")} ms.");
        sb.AppendLine();

        if (Bundles.Count > 0)
        {
            sb.AppendLine("What a change of screen reads: each bundle read and parsed alone as the loader does it (pictures inflated), and the clips each screen decodes ahead;");
            sb.AppendLine("medians of 5 after one that is not counted, each after a collection, so the pixels land in memory the collector already holds (in new memory, as on the");
            sb.AppendLine("first plain screen after the menu, the same read takes two to three times as long: see that screen's longest load frame):");
            sb.AppendLine();
            sb.AppendLine("| screen | its template needs | pictures inflated (fully transparent) | read + parse ms | clips decoded ahead (ms on one core) |");
            sb.AppendLine("|---|---|---|---|---|");
            foreach (var type in Enum.GetValues<ViewType>())
            {
                if (!Dependencies.TryGetValue(type, out var deps)) continue;
                // Dependencies with no measured cost drop out of the sums here, but the row still
                // lists them, with a dash for their size.
                var costs = deps.Select(d => Bundles.FirstOrDefault(b => b.Name == d)).OfType<BundleCost>().ToList();
                // The template's own bundle is looked up separately. Its parse time is added to
                // that of the dependencies, while the picture figures cover the dependencies
                // alone.
                var template = Bundles.FirstOrDefault(b => b.Name == PlayViews.TemplateOf(type).path);
                // Clips without a measured cost are left out of the cell.
                var clips = ViewClips.Of(type).Select(n => Clips.FirstOrDefault(c => c.Name == n)).OfType<ClipCost>().ToList();
                // The transparent share is weighted by pixel bytes: 30 MB at 50% and 10 MB at 10%
                // give (15 + 1) / 40, or 40%, not the plain mean of 30%. A bundle whose share is
                // NaN counts as 0% so that it does not spoil the sum, and with no pixels at all
                // the share is a dash.
                sb.AppendLine($"| {ScreenName(type)} | {string.Join(", ", deps.Select(d => $"{d} ({F(Bundles.FirstOrDefault(b => b.Name == d)?.FileBytes / 1024.0 ?? double.NaN, "0")} KB: {Bundles.FirstOrDefault(b => b.Name == d)?.Textures})"))} | "
                    + $"{Mb(costs.Sum(b => b.PixelBytes))} MB ({F(costs.Sum(b => b.PixelBytes) == 0 ? double.NaN : costs.Sum(b => b.PixelBytes * (double.IsNaN(b.TransparentShare) ? 0 : b.TransparentShare)) / costs.Sum(b => b.PixelBytes) * 100, "0")}%) | {F(costs.Sum(b => b.ParseMs) + (template?.ParseMs ?? 0), "0.0")} | {string.Join(", ", clips.Select(c => $"{c.Name} {F(c.DecodeMs, "0.0")}"))} |");
            }
            sb.AppendLine();
            // This literal and the one in the next statement must be the bundle's name in the
            // manifest. If it is renamed, the remark disappears without an error.
            var menu = Bundles.FirstOrDefault(b => b.Name == "assets/sprite/menu");
            // The menu and the balloon screen are excluded by type; the rest qualify by having the
            // menu bundle among their recorded dependencies.
            var plain = Dependencies.Where(d => d.Key is not (ViewType.MAIN or ViewType.BALLOON) && d.Value.Contains("assets/sprite/menu")).Select(d => ScreenName(d.Key)).ToList();
            if (menu != null && plain.Count > 0)
                sb.AppendLine($"- The plain play screens ({string.Join(", ", plain)}) show a picture of the menu's atlas, and for it their template needs the whole menu bundle: "
                    + $"{menu.Textures} ({Mb(menu.PixelBytes)} MB of pixels, {F(menu.TransparentShare * 100, "0")}% of them fully transparent) read and inflated on every visit, {F(menu.ParseMs, "0.0")} ms on one core. With the headless default that is one frame of the load; on the desktop it runs on a worker thread while the cover shows.");
            // Looked up by the clip's literal name; without a measured cost for it the remark is
            // left out.
            var music = Clips.FirstOrDefault(c => c.Name == "music_main_view");
            if (music != null)
                sb.AppendLine($"- The menu decodes its music ahead ({Mb(music.PcmBytes)} MB of samples, {F(music.DecodeMs, "0.0")} ms on one core), from the start of the change; `MainView.OnLoaded` → `AudioManager.PlayMusic` → `AudioClipStore.Load` "
                    + "waits on the main thread for whatever of that decode is left when the view is built; with frames stepped back to back that is most of it, which with the atlas makes the menu's long load frames.");
            sb.AppendLine();
        }
    }

    /// <summary>
    /// Gives the cell for one change, with the verdict on the unrounded time. A null change means
    /// the visit was not measured and gives a dash, as in the helpers below.
    /// </summary>
    static string Load(Transition? t) => t == null ? "—" : $"{t.LoadFrames} / {F(t.LoadMs, "0.0")} {Mark(t.LoadMs <= LoadBarMs)}";
    static string Over(Transition? t) => t == null ? "—" : t.Frames.Count(f => f.Ms > FrameBarMs).ToString(C);

    /// <summary>
    /// Names the collector's pause only above 0.5 ms, where it explains part of the time. A loading
    /// frame of 12.3 ms with a pause of 3.1 ms gives "12.3 (loading, GC 3.1)".
    /// </summary>
    static string Longest(Transition? t) => t == null ? "—" : $"{F(t.Longest.Ms, "0.0")} ({PhaseName(t.Longest.Phase)}{(t.Longest.GcPauseMs > 0.5 ? $", GC {F(t.Longest.GcPauseMs, "0.0")}" : "")})";

    /// <summary>
    /// The last arm takes every phase not listed, so a new Phase value would be reported as the
    /// cover fading out until it gets an arm here.
    /// </summary>
    static string PhaseName(Phase p) => p switch
    {
        Phase.FadeIn => "cover fading in",
        Phase.Change => "the change",
        Phase.ChangeAndOpen => "the change, view open",
        Phase.Loading => "loading",
        _ => "cover fading out",
    };

    /// <summary>
    /// Leaves out even the heading when neither path was sampled.
    /// </summary>
    void Startup(StringBuilder sb)
    {
        if (StartupNatural.Count + StartupSkip.Count == 0) return;
        sb.AppendLine("## Start-up");
        sb.AppendLine();
        sb.AppendLine("Milliseconds from the launch of the process; median of 3 fresh processes, the range in brackets.");
        sb.AppendLine();
        sb.AppendLine("| path | Main entered | scene built | first splash frame | paced at 60 Hz | menu open, cover gone | work in those frames | paced at 60 Hz | longest frame | peak WS MB |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        StartupRow(sb, "splash runs its course", StartupNatural);
        StartupRow(sb, "splash touched in its first frame", StartupSkip);
        sb.AppendLine();
        // Searched over both paths together, so the sentence below may describe a sample from
        // either.
        var sample = StartupNatural.Concat(StartupSkip).MaxBy(s => s.LongestFrameMs);
        if (sample != null)
            sb.AppendLine($"The longest start-up frame of all ({F(sample.LongestFrameMs, "0")} ms) was frame {sample.LongestFrame}: {(sample.LongestFrameEvents.Length > 0 ? sample.LongestFrameEvents : "nothing seen from outside")}. "
                + "Before the first splash frame the application opens its bundle manifest, font and splash bundles (on the main thread here) and compiles all the code it runs for the first time.");
        sb.AppendLine();
    }

    /// <summary>
    /// Returns before touching an empty list, because the median and the range below index into the
    /// values.
    /// </summary>
    static void StartupRow(StringBuilder sb, string name, List<StartupSample> samples)
    {
        if (samples.Count == 0) return;
        // Formats one column as median and range: 410, 395 and 450 sort to 395, 410, 450 and give
        // "410 (395–450)". Each column is sorted by itself, so the figures in a row may come from
        // different samples.
        string Col(Func<StartupSample, double> key, string format = "0")
        {
            var values = samples.Select(key).OrderBy(x => x).ToList();
            return $"{F(values[values.Count / 2], format)} ({F(values[0], format)}–{F(values[^1], format)})";
        }
        // Uses the same middle position as Col; with an even number of samples that is the upper
        // of the two middle values.
        int splashFrame = samples.Select(s => s.SplashFrame).OrderBy(x => x).ElementAt(samples.Count / 2);
        int menuFrame = samples.Select(s => s.MenuFrame).OrderBy(x => x).ElementAt(samples.Count / 2);
        // The verdict in this row is on the median, while Bars judges the worst sample. A row can
        // therefore pass here although the bar fails.
        double paced = samples.Select(s => s.SplashPacedMs).OrderBy(x => x).ElementAt(samples.Count / 2);
        sb.AppendLine($"| {name} | {Col(s => s.MainMs)} | {Col(s => s.SceneMs)} | {Col(s => s.SplashMs)}, frame {splashFrame} | {Col(s => s.SplashPacedMs)} {Mark(paced <= StartupBarMs)} | "
            + $"{Col(s => s.MenuMs)}, frame {menuFrame} | {Col(s => s.MenuComputeMs)} | {Col(s => s.MenuPacedMs)} | {Col(s => s.LongestFrameMs, "0.0")} | {Col(s => s.PeakWorkingSet / (1024.0 * 1024.0))} |");
    }

    /// <summary>
    /// Writes a table with one column per tap and one row per quantity, and nothing without a first
    /// tap.
    /// </summary>
    void TouchSection(StringBuilder sb)
    {
        if (Touch == null) return;
        // OfType drops a missing second tap, so there are one or two columns and the cells need no
        // null checks.
        var taps = new[] { Touch, TouchAgain }.OfType<TouchToSoundResult>().ToList();
        // Makes one cell for each tap. The heading and the separator below must have the same
        // number of columns, which is why they depend on taps.Count.
        string Row(string what, Func<TouchToSoundResult, string> cell) => $"| {what} | {string.Join(" | ", taps.Select(cell))} |";
        sb.AppendLine("## Touch to sound");
        sb.AppendLine();
        sb.AppendLine(taps.Count > 1 ? "| | first tap of the run | a tap a second later |" : "| | first tap of the run |");
        sb.AppendLine(taps.Count > 1 ? "|---|---|---|" : "|---|---|");
        sb.AppendLine(Row("button tapped (the centred button's neighbour)", t => $"{t.Button}; the click is handled in frame {t.HandledFrame}, when the finger lifts"));
        sb.AppendLine(Row("the mix before the tap", t => t.SilentBefore ? "silent (music muted)" : "**not silent**"));
        // The range includes both ends, hence the - 1: a start of 48000 with 800 samples reads
        // "48000 … 48799".
        sb.AppendLine(Row("that frame's samples", t => $"{t.FrameStart} … {t.FrameStart + t.FrameLength - 1} ({t.FrameLength})"));
        // The peak becomes decibels by 20 × log10, so 0.5 gives -6.0. The lower limit of 1e-9
        // makes a peak of zero print as -180.0 instead of minus infinity.
        sb.AppendLine(Row("first sample above −80 dBFS", t => $"{t.Onset}: {t.SamplesAfterFrameStart} samples = {F(t.MsAfterFrameStart, "0.000")} ms after the frame's first ({(t.WithinFrame ? "inside that frame's samples" : "**outside that frame's samples**")}: the clip's own onset); peak {F(20 * Math.Log10(Math.Max(t.Peak, 1e-9)), "0.0")} dBFS"));
        sb.AppendLine(Row("the handling frame's work", t => $"{F(t.TapFrameMs, "0.000")} ms{(t.Events.Length > 0 ? $" ({t.Events})" : "")}"));
        // Goes through SdlFigure as Bars does, so the two verdicts on the first tap agree.
        sb.AppendLine(Row($"SDL path from the frame that handles the touch: work + onset + mixer block ≤ {F(SdlBlockMs, "0.0")} + device buffer {F(SdlBufferMs, "0.0")} + limiter {F(LimiterMs, "0.0")}", t => $"≤ {F(SdlFigure(t), "0.0")} ms {Mark(SdlFigure(t) <= TouchBarMs)}"));
        // Adds a whole frame for the worst case and half of one for the average, 16.7 and 8.3 ms
        // at 60 Hz. It carries no verdict, because the bar starts at the frame that handles the
        // touch.
        sb.AppendLine(Row($"the same from the finger lifting, if it lifts just after an input poll: + one frame ({F(FrameMs, "0.0")} ms) until the next poll (on average half)", t => $"≤ {F(SdlFigure(t) + FrameMs, "0.0")} ms (≈ {F(SdlFigure(t) + FrameMs / 2, "0.0")} on average)"));
        sb.AppendLine();
    }

    /// <summary>
    /// Reads the processor's name from the file Linux provides. It returns null on systems without
    /// that file, if no line names a model, or if reading fails with an IOException, so the page
    /// can still be written.
    /// </summary>
    static string? CpuName()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            // ReadLines reads on demand and stops at the first match, which is enough because the
            // entry repeats for each core.
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            // Splitting into at most two parts keeps a colon inside the name itself.
            return line?.Split(':', 2)[1].Trim();
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The page's closing section measured by hand on the desktop program (build/measure-startup), which this bench cannot measure: kept as it is.</summary>
    const string KeptHeading = "## Published build";

    /// <summary>
    /// Cuts the hand-kept section out of the page at path, starting with the line break before its
    /// heading. Gives an empty string if there is no such file or heading, so the result can be
    /// appended without a check.
    /// </summary>
    static string KeptSection(string path)
    {
        if (!File.Exists(path)) return "";
        var old = File.ReadAllText(path);
        // The line break in the search text ties the match to the start of a line, so a mention of
        // the heading within a sentence does not count.
        int at = old.IndexOf("\n" + KeptHeading, StringComparison.Ordinal);
        if (at < 0) return "";
        // Starts one character further on so as not to find the same heading again. A "### "
        // heading does not match because of the space after the two signs, so subsections stay in
        // the section.
        int next = old.IndexOf("\n## ", at + 1, StringComparison.Ordinal);
        // The slice stops before the line break in front of the next heading, so one is put back
        // to end the last line. If no heading follows, the section runs to the end of the file.
        return next < 0 ? old[at..] : old[at..next] + "\n";
    }

    /// <summary>Writes docs/performance.md at the repository root (found from the executable upwards).</summary>
    public LivingScenery.Result? Living;

    /// <summary>
    /// Replaces the page on disk and returns its path. The docs folder must already exist, because
    /// WriteAllText creates the file but not its directory.
    /// </summary>
    public static string WriteDoc(string markdown)
    {
        var path = DocPath();
        // The old page has to be read before it is overwritten below, or the section measured by
        // hand would be lost. Markdown that already contains the heading is taken as it is, so the
        // section does not appear twice.
        if (!markdown.Contains("\n" + KeptHeading, StringComparison.Ordinal)) markdown += KeptSection(path);
        File.WriteAllText(path, markdown);
        return path;
    }

    /// <summary>
    /// Gives a bare title if the page does not exist yet, so the caller gets text either way. It
    /// still throws if the repository root is not found.
    /// </summary>
    public static string ReadDoc() => File.Exists(DocPath()) ? File.ReadAllText(DocPath()) : "# Performance\n";

    /// <summary>
    /// Finds the page by climbing from the executable's folder to the first one that holds the
    /// solution file, so the result does not depend on the current directory.
    /// </summary>
    static string DocPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Plinkaboo.slnx"))) dir = dir.Parent;
        // Climbing past the top of the drive leaves dir null. Stopping here keeps the page from
        // being written to some unrelated place.
        if (dir == null) throw new InvalidOperationException("the repository root (Plinkaboo.slnx) was not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "docs", "performance.md");
    }
}
