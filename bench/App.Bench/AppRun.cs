using System.Diagnostics;
using System.Numerics;
using Game.Core;
using Game.Main.Controller;
using Game.Main.Event;
using Game.Main.View;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.App.Bench;

/// <summary>
/// One start of the real application in the headless host (no drawing, audio captured, bundles
/// read on the main thread), with every frame timed. It watches each change of screen: the
/// controller's handler for "the cover has appeared" is wrapped so the bench knows the real time
/// at which the change began and at which the new view announced "view.open".
/// </summary>
public sealed class AppRun : IDisposable
{
    public const int Width = 1920, Height = 1080;
    public const double FrameTime = 1.0 / 60.0;

    public readonly HeadlessHost Host;
    bool wrapped;

    // The last change of screen, as the wrapper saw it.
    public int Changes { get; private set; }
    public int ChangeFrame { get; private set; } = -1;
    public long ChangeStartTicks { get; private set; }
    public int OpenFrame { get; private set; } = -1;
    public long OpenTicks { get; private set; }

    /// <param name="desktopLike">
    /// Bundles read on worker threads (as on the desktop) and every frame paced to 1/60 s of real
    /// time, so a load takes the real time it takes while frames go on; otherwise the headless
    /// default: bundles read on the main thread and frames stepped back to back.
    /// </param>
    public AppRun(bool desktopLike = false)
    {
        Singletons.ResetAll(); // a fresh application: no singleton of an earlier run survives
        Paced = desktopLike;
        Host = new HeadlessHost(new HeadlessOptions
        {
            Width = Width,
            Height = Height,
            Rendering = HeadlessRendering.None,
            CaptureAudio = true,
            AudioKeepSeconds = 30,
            FrameTime = FrameTime,
            LoadSynchronously = !desktopLike,
        });
        StartScene.BuildApplication(Host.Runtime);
    }

    public bool Paced { get; }
    long nextFrameAt;

    public SceneController? Controller => Client.Instance?.Controller;
    /// <summary>The scene controller, once the application has made it (from its first frame).</summary>
    public SceneController Clr => Controller ?? throw new InvalidOperationException("the application has no scene controller");
    public bool CoverHidden => Controller?.LoadingView is not { } v || !v.IsOpen;
    public Runtime Runtime => Host.Runtime;

    /// <summary>Runs one frame and returns its real duration in milliseconds.</summary>
    public double Step()
    {
        if (Paced) WaitForFrameStart();
        long t = Stopwatch.GetTimestamp();
        Host.Step();
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        WrapCoverOnce();
        return ms;
    }

    void WaitForFrameStart()
    {
        long period = (long)(Stopwatch.Frequency * FrameTime), now = Stopwatch.GetTimestamp();
        if (nextFrameAt == 0 || now - nextFrameAt > period) nextFrameAt = now; // start afresh after a stall
        while (Stopwatch.GetTimestamp() < nextFrameAt)
        {
            if ((nextFrameAt - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency > 2) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
        nextFrameAt += period;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds; the frames' real durations, or null if it never did.</summary>
    public List<double>? StepUntil(Func<bool> condition, int maxFrames)
    {
        var times = new List<double>();
        while (!condition())
        {
            if (times.Count >= maxFrames) return null;
            times.Add(Step());
        }
        return times;
    }

    void WrapCoverOnce()
    {
        if (wrapped || Controller?.LoadingView is not { } cover) return;
        var clr = Clr;
        // The cover exists from the first request for a screen on and lives as long as the run.
        // Its only handler for "appeared" is the controller's: put a timed call of it in its place.
        if (!cover.UnBind(GameEvent.LOADING_VIEW_APPEAR, clr.OnLoadingViewAppear))
            throw new InvalidOperationException("the controller's handler for the cover appearing was not where expected");
        cover.Bind(GameEvent.LOADING_VIEW_APPEAR, evt =>
        {
            Changes++;
            ChangeFrame = Host.Frame;
            OpenFrame = -1;
            OpenTicks = 0;
            ChangeStartTicks = Stopwatch.GetTimestamp();
            clr.OnLoadingViewAppear(evt);
            if (cover.Closing) Opened(); // the view opened inside the change
            else clr.ContentView?.Bind(ViewEvent.VIEW_OPEN, _ => { if (OpenFrame < 0) Opened(); });
        });
        wrapped = true;
    }

    void Opened()
    {
        OpenTicks = Stopwatch.GetTimestamp();
        OpenFrame = Host.Frame;
    }

    public double LoadMs => OpenTicks == 0 ? double.NaN : Stopwatch.GetElapsedTime(ChangeStartTicks, OpenTicks).TotalMilliseconds;
    public int LoadFrames => OpenFrame < 0 ? -1 : OpenFrame - ChangeFrame;

    /// <summary>True once a content view of <paramref name="type"/> is open and the cover has gone.</summary>
    public bool ShowsReady(ViewType type) =>
        Controller?.ContentView is { } v && v.IsOpen && Clr.RequestedView == type && CoverHidden
        && (type == ViewType.MAIN) == (v is MainView);

    /// <summary>
    /// Asks for a screen and steps through the whole change: cover fading in, the change, the view
    /// loading, the cover fading out. Every frame is timed and put in its phase.
    /// </summary>
    public Transition Open(ViewType type, int maxFrames = 1500)
    {
        int changesBefore = Changes;
        Clr.OpenView(type, null);
        return Follow(type, changesBefore, maxFrames);
    }

    /// <summary>Steps through a change of screen already asked for (the splash asks for the menu itself).</summary>
    public Transition Follow(ViewType type, int changesBefore, int maxFrames = 1500)
    {
        var t = new Transition(type);
        while (!(Changes > changesBefore && OpenFrame >= 0 && ShowsReady(type)))
        {
            if (t.Frames.Count >= maxFrames) throw new InvalidOperationException($"the {type} screen did not open within {maxFrames} frames");
            int frame = Host.Frame;
            int gcBefore = Runtime.CollectionRequests;
            var pause0 = GC.GetTotalPauseDuration();
            int gen2 = GC.CollectionCount(2);
            double ms = Step();
            var phase = Changes == changesBefore ? Phase.FadeIn
                : frame == ChangeFrame ? (OpenFrame == frame ? Phase.ChangeAndOpen : Phase.Change)
                : OpenFrame < 0 || frame <= OpenFrame ? Phase.Loading
                : Phase.FadeOut;
            t.Frames.Add(new TransitionFrame(ms, phase, Runtime.CollectionRequests != gcBefore, (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, GC.CollectionCount(2) - gen2));
        }
        t.LoadFrames = LoadFrames;
        t.LoadMs = LoadMs;
        return t;
    }

    /// <summary>A screen point of a UI object through the UI camera.</summary>
    public Vector2 UiScreenPoint(Placement t)
    {
        var camera = Game.Manager.UIManager.Instance.uiCamera ?? throw new InvalidOperationException("the user interface has no camera");
        var s = camera.WorldToScreen(t.position);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose() => Host.Dispose();
}

public enum Phase { FadeIn, Change, ChangeAndOpen, Loading, FadeOut }

public readonly record struct TransitionFrame(double Ms, Phase Phase, bool Collected, double GcPauseMs, int Gen2);

public sealed class Transition
{
    public Transition(ViewType type) => Type = type;
    public ViewType Type { get; }
    public List<TransitionFrame> Frames { get; } = new();
    public int LoadFrames { get; set; }
    public double LoadMs { get; set; }

    public TransitionFrame Longest => Frames.MaxBy(f => f.Ms);
}
