using System.Diagnostics;
using Plinkaboo.App.Bench;
using static Game.Main.Controller.SceneController;

// The application's budgets, measured on the real game in the headless host, written to
// docs/performance.md and printed. Usage: dotnet run -c Release --project bench/App.Bench
// BENCH_TRACE_ALLOC=1 also lists every measured frame that allocated, with what happened in it.
if (args.Length == 2 && args[0] == "--startup") return Startup.RunChild(args[1]);
if (args.Length == 1 && args[0] == "--living")
{
    // Only the living sceneries: their section of the page is rewritten, the rest kept.
    var living = new System.Text.StringBuilder();
    LivingScenery.Section(living, LivingScenery.Measure());
    Console.WriteLine(living);
    var page = Report.ReadDoc();
    Console.Error.WriteLine("app-bench: wrote " + Report.WriteDoc(LivingScenery.Splice(page, living.ToString())));
    return 0;
}

if (args.Length == 1 && args[0] == "--instrument") return InstrumentStress.RunAlone();

var wall = Stopwatch.StartNew();
void Progress(string what) => Console.Error.WriteLine($"app-bench: {what} ({wall.Elapsed.TotalSeconds:0.0} s)");
var report = new Report();
ViewType[] plays = { ViewType.MUSIC, ViewType.INSTRUMENT, ViewType.SOUND, ViewType.MUSICAL_GROUP, ViewType.BALLOON, ViewType.BUBBLE, ViewType.FIREWORKS, ViewType.EGG };

// ---- start-up: one fresh process per sample ---------------------------------------------------
report.StartupNatural = Startup.Measure("natural", 3);
report.StartupSkip = Startup.Measure("skip", 3);
Progress("start-up measured");

// ---- first run: every screen visited once (first loads, compilation included) -----------------
using (var cold = new AppRun())
{
    if (cold.StepUntil(() => cold.Controller?.LoadingView != null, 3000) == null) throw new InvalidOperationException("the splash never asked for the menu");
    report.FirstVisits.Add(cold.Follow(ViewType.MAIN, cold.Changes));
    foreach (var type in plays)
    {
        report.FirstVisits.Add(cold.Open(type));
        cold.Step(120);
        cold.Open(ViewType.MAIN);
        cold.Step(30);
    }
    report.ReadDependencies();
    report.Logged.AddRange(Report.Problems(cold));
}
// What the first run left behind is not the second run's: give it back to the system.
GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
GC.WaitForPendingFinalizers();
Progress("first visits done");

// ---- second run: a fresh start of the application in the now warm process ---------------------
using (var run = new AppRun())
{
    Memory.ResetPeak();
    if (run.StepUntil(() => run.Controller?.SplashView is { IsOpen: true } && run.Runtime.RenderStats.drawables > 0, 600) == null)
        throw new InvalidOperationException("the splash never opened");
    // The splash lasts as long as its mascot takes to cross: every frame of it is measured, up to
    // the one that asks for the menu (that one begins the change of screen and is reported apart).
    var splash = Steady.Window(run, "splash", 3000, () => run.Clr.LoadingView != null, leaveOutStopFrame: true);
    report.Add(splash, null);

    var toMenu = run.Follow(ViewType.MAIN, run.Changes);
    Memory.ResetPeak();
    report.Add(Steady.Measure(run, "menu"), toMenu);
    (report.Touch, report.TouchAgain) = TouchToSound.MeasureTwice(run);
    Progress("splash, menu and touch to sound measured");

    foreach (var type in plays)
    {
        Memory.ResetPeak();
        var into = run.Open(type);
        report.Add(Steady.Measure(run, Report.ScreenName(type)), into);
        if (type == ViewType.INSTRUMENT) report.Add(InstrumentStress.Measure(run), null);
        if (type == ViewType.MUSIC)
        {
            var keys = new MusicStress(run);
            var six = Steady.Measure(run, "music, 6 fingers", input: keys.Six);
            six.Note = "6 fingers slide to and fro along the keys (2 over the black keys), each key entered throws a note; the song plays and the scenery moves";
            report.Add(six, null);
            keys.Lift();
        }
        if (type == ViewType.BALLOON)
        {
            var stress = new BalloonStress(run);
            var eleven = Steady.Measure(run, "balloon, 11 fingers", input: i => { stress.Eleven(i); stress.Count(); }, beforeMeasure: stress.ResetCount);
            eleven.Note = $"8 fingers sweep, 3 tap each balloon again as soon as it is home, so every touch is dispatched; a balloon is in flight {stress.FlyingShare * 100:0}% of the time";
            report.Add(eleven, null);
            stress.Settle();
            var twelve = Steady.Measure(run, "balloon, 12 fingers", input: i => { stress.Twelve(i); stress.Count(); },
                beforeMeasure: () => { stress.LaunchUnderTwelve(0); stress.ResetCount(); });
            twelve.Note = $"12 fingers down and sweeping, so the view dispatches nothing (by design); the 3 balloons take off as the measured frames begin, burst and come back (in flight {stress.FlyingShare * 100:0}% of the time)";
            report.Add(twelve, null);
            stress.Settle();
        }
        if (type == ViewType.MUSICAL_GROUP) report.Add(BandStress.Measure(run), null);
        if (type == ViewType.EGG) EggChase.Measure(run, report);
        if (type == ViewType.BUBBLE) BubbleStress.Measure(run, report);
        if (type == ViewType.FIREWORKS) FireworksStress.Measure(run, report);
        if (type == ViewType.SOUND) SoundStress.Measure(run, report);
        report.BackToMenu.Add(run.Open(ViewType.MAIN));
        run.Step(30);
    }
    report.Logged.AddRange(Report.Problems(run));
    Progress("every screen measured");
}
GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

// ---- third run: as the desktop loads (bundles read on worker threads), frames paced to 60 Hz -----
using (var desk = new AppRun(desktopLike: true))
{
    if (desk.StepUntil(() => desk.Controller?.SplashView is { IsOpen: true } && desk.Runtime.RenderStats.drawables > 0, 600) == null)
        throw new InvalidOperationException("the splash never opened");
    var centre = new System.Numerics.Vector2(AppRun.Width / 2f, AppRun.Height / 2f);
    desk.Host.TouchDown(0, centre); // the splash asks for the menu at the first touch
    desk.Step();
    desk.Host.TouchUp(0, centre);
    if (desk.StepUntil(() => desk.Controller?.LoadingView != null, 60) == null) throw new InvalidOperationException("the splash did not take the touch");
    report.DesktopLike.Add(desk.Follow(ViewType.MAIN, desk.Changes));
    foreach (var type in plays) report.DesktopLike.Add(desk.Open(type)); // one screen after the other
    report.Logged.AddRange(Report.Problems(desk));
    Progress("desktop-like changes of screen measured");
}

report.Living = LivingScenery.Measure();
Progress("living sceneries measured");

report.Bundles = LoadProbes.Bundles(Path.Combine(AppContext.BaseDirectory, "content"));
report.Clips = LoadProbes.Clips(report.Dependencies.Keys.SelectMany(Game.Main.View.ViewClips.Of).Distinct());
report.NameCulprits();
Progress("loads and culprits measured");

report.TotalSeconds = wall.Elapsed.TotalSeconds;
string markdown = report.Markdown();
Console.WriteLine(markdown);
string path = Report.WriteDoc(markdown);
Progress("wrote " + path);
return 0;
