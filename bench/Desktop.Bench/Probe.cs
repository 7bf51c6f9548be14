using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Main.Controller;
using Game.Main.Event;
using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Sdl;
using SDL;
using static Game.Main.Controller.SceneController;
using static SDL.SDL3;
using Memory = Plinkaboo.App.Bench.Memory;

namespace Plinkaboo.Desktop.Bench;

/// <summary>
/// The application as the desktop runs it (<see cref="SdlDesktopHost"/> with the real start
/// scene), watched from the host's frame hook on the main thread. It reports on standard output,
/// in stopwatch ticks: Main entered, the first frame, the first splash frame; at the menu with the
/// music muted, where the driver should click ("ready"); after the driver's "tour" line, every
/// change of screen with its load and frames and every screen's steady frames and peak memory;
/// then the sound onsets the device was handed, and it quits.
/// </summary>
public static unsafe class Probe
{
    public static readonly ViewType[] Tour =
        { ViewType.MUSIC, ViewType.INSTRUMENT, ViewType.SOUND, ViewType.MUSICAL_GROUP, ViewType.BALLOON, ViewType.BUBBLE, ViewType.FIREWORKS, ViewType.EGG };

    const int SteadyFrames = 240;
    const int StuckFrames = 900;
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static int Run()
    {
        long main = Stopwatch.GetTimestamp();
        var probe = new State(main);
        new Thread(probe.ReadCommands) { IsBackground = true }.Start();
        var options = new SdlHostOptions
        {
            Width = 1920,
            Height = 1080,
            FramePresented = probe.OnFrame,
            AudioObserver = probe.Onsets,
        };
        Client.ReadStartBundlesAhead(); // as the desktop program does
        int code = SdlDesktopHost.Run(options, StartScene.BuildApplication);
        Console.WriteLine("onsets " + string.Join(' ', probe.Onsets.Onsets().Select(t => t.ToString(C))));
        Console.WriteLine("clicks " + string.Join(' ', probe.Clicks.Select(t => t.ToString(C))));
        Console.WriteLine(probe.PressFrames());
        Console.Out.Flush();
        return code;
    }

    enum Step { Start, Menu, Presses, Change, Steady, Done }

    sealed class State
    {
        public readonly OnsetWatch Onsets = new();
        public readonly List<long> Clicks = new();
        // While pressing: each frame's interval since the one shown before, the frame time the game
        // was given, and the interval between the starts of consecutive steps.
        readonly List<(double interval, double dt, double startGap)> pressFrames = new();
        long prevInputRead;
        readonly long main;
        volatile bool tourAsked, quitAsked;
        Step step;
        long prevPresented;
        double lastInput;
        bool splashSeen;
        int tourIndex = -1;
        ViewType target;

        // The change under way.
        bool wrapped;
        int changes, changeFrame = -1, openFrame = -1, requestFrame;
        long changeStart, openTicks;
        readonly List<(double work, double interval, string phase)> frames = new();

        public State(long main) => this.main = main;

        public void ReadCommands()
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line == "tour") tourAsked = true;
                if (line == "quit") quitAsked = true;
            }
            quitAsked = true;
        }

        SceneController? Controller => Client.Instance?.Controller;
        // From the splash on, the application has its controller.
        SceneController Clr => Controller ?? throw new InvalidOperationException("the application has no scene controller");

        public void OnFrame(Runtime runtime, SdlFrameTiming t)
        {
            double work = Stopwatch.GetElapsedTime(t.InputRead, t.StepEnd).TotalMilliseconds;
            double interval = prevPresented == 0 ? 0 : Stopwatch.GetElapsedTime(prevPresented, t.Presented).TotalMilliseconds;
            prevPresented = t.Presented;
            if (step == Step.Presses && prevInputRead != 0)
                pressFrames.Add((interval, runtime.Time.frameSeconds * 1000, Stopwatch.GetElapsedTime(prevInputRead, t.InputRead).TotalMilliseconds));
            prevInputRead = t.InputRead;
            if (runtime.Input.LastInputTime != lastInput)
            {
                lastInput = runtime.Input.LastInputTime;
                if (step == Step.Presses) Clicks.Add(t.InputRead);
            }
            WrapCover(runtime);

            if (t.Frame == 1) Say($"first {main} {t.Presented}");
            if (!splashSeen) Say($"startframe {t.Frame} {t.InputRead} {t.StepEnd} {t.Presented}");
            if (!splashSeen && Controller?.SplashView is { IsOpen: true } && runtime.RenderStats.drawables > 0)
            {
                splashSeen = true;
                Say($"splash {t.Presented} {t.Frame}");
            }

            presentedFrames = t.Frame;
            switch (step)
            {
                case Step.Start:
                    if (splashSeen && ShowsReady(ViewType.MAIN) && Clr.MainView is { Gliding: false } menu)
                    {
                        AudioManager.Instance.SetMusicVolume(0);
                        int index = menu.CurBtnIndex; // 1-based: Buttons[index] is the right neighbour
                        if (index >= menu.Buttons.Count) break;
                        var right = ScreenPoint(menu.Buttons[index].btn, runtime);
                        var centre = ScreenPoint(menu.Buttons[index - 1].btn, runtime);
                        int wx = 0, wy = 0;
                        var windows = SDL_GetWindows();
                        if (windows != null && windows.Count > 0) SDL_GetWindowPosition(windows[0], &wx, &wy);
                        Say($"ready {wx + right.X:F0} {wy + right.Y:F0} {wx + centre.X:F0} {wy + centre.Y:F0} {AudioDescription(runtime)}");
                        step = Step.Presses;
                    }
                    break;
                case Step.Presses:
                    if (quitAsked) Finish();
                    else if (tourAsked)
                    {
                        AudioManager.Instance.SetMusicVolume(1);
                        NextScreen(runtime, t);
                    }
                    break;
                case Step.Change:
                    frames.Add((work, interval, Phase(t.Frame)));
                    if (frames.Count > StuckFrames)
                    {
                        // A load that failed leaves the cover up: say so and end rather than wait.
                        Say($"stuck {target}");
                        Finish();
                        break;
                    }
                    if (changes > 0 && openFrame >= 0 && ShowsReady(target))
                    {
                        var longest = frames.MaxBy(f => f.work);
                        double loadMs = Stopwatch.GetElapsedTime(changeStart, openTicks).TotalMilliseconds;
                        Say($"change {target} {loadMs:F2} {openFrame - changeFrame} {frames.Count} {longest.work:F2} {longest.phase} {frames.Max(f => f.interval):F2} {Missed(frames)}"
                            + $" {string.Join(',', frames.Select(f => f.work.ToString("F2", C)))}");
                        frames.Clear();
                        step = Step.Steady;
                    }
                    break;
                case Step.Steady:
                    frames.Add((work, interval, ""));
                    if (frames.Count >= SteadyFrames)
                    {
                        var sorted = frames.Select(f => f.work).Order().ToArray();
                        using var p = Process.GetCurrentProcess();
                        var gc = GC.GetGCMemoryInfo();
                        Say($"steady {target} {sorted[sorted.Length / 2]:F3} {sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1]:F3} {sorted[^1]:F3} {Missed(frames)} {p.PeakWorkingSet64} {p.WorkingSet64} {gc.HeapSizeBytes} {gc.TotalCommittedBytes}");
                        frames.Clear();
                        NextScreen(runtime, t);
                    }
                    break;
            }
        }

        /// <summary>
        /// "pressframes COUNT MISSED DT_OFF GAP_OFF" over the frames of the presses: how many frames,
        /// how many were missed, and in how many the frame time given, and the gap since the step
        /// before began, were more than 2 ms off the display period.
        /// </summary>
        public string PressFrames()
        {
            const double period = 1000.0 / 60;
            int missed = pressFrames.Count(f => f.interval > 1.5 * period);
            int dtOff = pressFrames.Count(f => Math.Abs(f.dt - period) > 2);
            int gapOff = pressFrames.Count(f => Math.Abs(f.startGap - period) > 2);
            return string.Create(C, $"pressframes {pressFrames.Count} {missed} {dtOff} {gapOff}");
        }

        /// <summary>Frames shown later than one and a half display periods after the one before.</summary>
        static int Missed(List<(double work, double interval, string phase)> list) => list.Count(f => f.interval > 1.5 * 1000.0 / 60);

        void NextScreen(Runtime runtime, SdlFrameTiming t)
        {
            // Menu → each play screen → menu, one after the other.
            if (target != ViewType.MAIN || tourIndex < 0)
            {
                if (tourIndex >= 0 && target != ViewType.MAIN) target = ViewType.MAIN;
                else if (++tourIndex < Tour.Length) target = Tour[tourIndex];
                else
                {
                    Finish();
                    return;
                }
            }
            else if (++tourIndex < Tour.Length) target = Tour[tourIndex];
            else
            {
                Finish();
                return;
            }
            if (Memory.CanReset) Memory.ResetPeak();
            requestFrame = t.Frame;
            changeFrame = openFrame = -1;
            changes = 0;
            Clr.OpenView(target, null);
            step = Step.Change;
        }

        void Finish()
        {
            step = Step.Done;
            var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
            SDL_PushEvent(&quit);
        }

        string Phase(int frame) =>
            changes == 0 ? "fade-in"
            : frame == changeFrame ? "change"
            : openFrame < 0 || frame <= openFrame ? "loading"
            : "fade-out";

        void WrapCover(Runtime runtime)
        {
            if (wrapped || Controller?.LoadingView is not { } cover) return;
            var clr = Clr;
            // The controller's handler for "the cover has appeared" is the change itself: time it.
            if (!cover.UnBind(GameEvent.LOADING_VIEW_APPEAR, clr.OnLoadingViewAppear))
                throw new InvalidOperationException("the controller's handler for the cover appearing was not where expected");
            cover.Bind(GameEvent.LOADING_VIEW_APPEAR, evt =>
            {
                changes++;
                changeFrame = CurrentFrame;
                openFrame = -1;
                changeStart = Stopwatch.GetTimestamp();
                clr.OnLoadingViewAppear(evt);
                if (cover.Closing) Opened();
                else clr.ContentView?.Bind(ViewEvent.VIEW_OPEN, _ => { if (openFrame < 0) Opened(); });
            });
            wrapped = true;
        }

        // The host's frame number of the frame being run: one more than the last one presented.
        int CurrentFrame => presentedFrames + 1;
        int presentedFrames;

        void Opened()
        {
            openTicks = Stopwatch.GetTimestamp();
            openFrame = CurrentFrame;
        }

        bool ShowsReady(ViewType type) =>
            Controller?.ContentView is { } v && v.IsOpen && Clr.RequestedView == type
            && (Clr.LoadingView is not { } cover || !cover.IsOpen)
            && (type == ViewType.MAIN) == (v is MainView);

        static Vector2 ScreenPoint(Placement t, Runtime runtime)
        {
            var camera = UIManager.Instance.uiCamera ?? throw new InvalidOperationException("the user interface has no camera");
            var s = camera.WorldToScreen(t.position);
            return new Vector2(s.X, runtime.Screen.height - s.Y); // window pixels run down from the top
        }

        static string AudioDescription(Runtime runtime) => runtime.Audio.Output is SdlAudioOutput o ? $"{o.Driver} {o.BufferFrames}" : "none 0";

        void Say(string line)
        {
            Console.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
