using System.Diagnostics;
using System.Globalization;
using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// The desktop application shell: one letterboxed window, the frame loop, and mouse, touch and
/// keyboard input turned into the engine's input events.
/// </summary>
public static unsafe class SdlDesktopHost
{
    /// <summary>Exit code when SDL cannot start (no display, or no SDL library).</summary>
    public const int ExitNoDisplay = 2;

    /// <summary>Exit code when the run finished but the requested screenshot could not be saved.</summary>
    public const int ExitScreenshotFailed = 1;

    /// <summary>Exit code when the display went away while the program ran (the X server ended, the render device was lost).</summary>
    public const int ExitDisplayLost = 4;

    /// <summary>
    /// No display server is named and no video driver chosen: SDL would only fail after probing
    /// every driver, each printing its own complaint, so we say it once ourselves first.
    /// </summary>
    static bool NoDisplayNamed() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER"));

    /// <summary>
    /// Opens the window, builds the scene with <paramref name="buildScene"/> and runs frames until
    /// the window is closed or <see cref="SdlHostOptions.MaxFrames"/> is reached. Returns the
    /// process exit code.
    /// </summary>
    public static int Run(SdlHostOptions options, Action<Runtime> buildScene)
    {
        ArgumentNullException.ThrowIfNull(buildScene);
        options ??= new SdlHostOptions();
        var err = options.Error ?? Console.Error;

        if (OperatingSystem.IsLinux() && NoDisplayNamed())
        {
            // Said before SDL probes the display servers, whose own libraries would print lines of their own.
            err.WriteLine($"{options.Name}: no display available (neither DISPLAY nor WAYLAND_DISPLAY is set). {DisplayAdvice(options)}");
            return ExitNoDisplay;
        }

        try
        {
            DriverDiskCaches.Disable();
            // Each contact must arrive once: as a finger, or as the mouse, never as both.
            SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0"u8);
            SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0"u8);
            // A pen arrives as a finger only (by default it would be a mouse as well).
            SDL_SetHint(SDL_HINT_PEN_MOUSE_EVENTS, "0"u8);
            // With no Wayland display named, X11 it is: probing Wayland without a runtime folder
            // prints an error line of the Wayland library's own.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
                SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11"u8);
            if (!string.IsNullOrEmpty(options.AppId)) SDL_SetHint(SDL_HINT_APP_ID, options.AppId);
            if (options.Kiosk) SdlKiosk.SetHints();
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            {
                err.WriteLine($"{options.Name}: no display available (SDL: {SDL_GetError()}). {DisplayAdvice(options)}");
                SDL_Quit();
                return ExitNoDisplay;
            }
            X11ConnectionWatch.Install(err, options.Name);
        }
        catch (Exception e) when (SdlErrors.IsLoadFailure(e))
        {
            err.WriteLine($"{options.Name}: the SDL library could not be loaded ({SdlErrors.Describe(e).TrimEnd('.')}). Reinstall the application, or build it for this platform.");
            return ExitNoDisplay;
        }

        try
        {
            return new Session(options, err).Run(buildScene);
        }
        finally
        {
            SDL_Quit();
        }
    }

    static string DisplayAdvice(SdlHostOptions options) =>
        "Run it in a desktop session, or under a virtual X server: Xvfb :99 & DISPLAY=:99 " + options.Name;

    sealed class Session
    {
        readonly SdlHostOptions options;
        readonly TextWriter err;
        readonly TextWriter output;
        SDL_Window* window;
        SDL_Renderer* renderer;
        // Open makes these before Loop runs; only the clean-up after a failed Open meets them unset.
        SdlRenderBackend backend = null!;
        Runtime runtime = null!;
        SdlLetterbox? letterbox; // none: SDL's flat bars
        SdlAudioOutput? audio; // none: no sound device
        SdlKiosk? kiosk; // none: not locked
        bool quit;
        bool screenshotFailed;
        bool displayLost;

        public Session(SdlHostOptions options, TextWriter err)
        {
            this.options = options;
            this.err = err;
            output = options.Output ?? Console.Out;
        }

        public int Run(Action<Runtime> buildScene)
        {
            try
            {
                if (!Open(buildScene)) return ExitNoDisplay;
                Loop();
                if (displayLost) return ExitDisplayLost;
                return screenshotFailed ? ExitScreenshotFailed : 0;
            }
            finally
            {
                // The device stops before SDL goes: the mixer is never called into a closed stream.
                runtime?.Audio.SetOutput(new DiscardAudioOutput());
                backend?.ReleaseAll();
                letterbox?.Dispose();
                if (renderer != null) SDL_DestroyRenderer(renderer);
                if (window != null) SDL_DestroyWindow(window);
            }
        }

        bool Open(Action<Runtime> buildScene)
        {
            var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
            if (options.Kiosk) flags |= SdlKiosk.WindowFlags;
            var (width, height) = SizeForDisplay(Math.Max(1, options.Width), Math.Max(1, options.Height));
            window = SDL_CreateWindow(options.Name, width, height, flags);
            if (window == null)
            {
                err.WriteLine($"{options.Name}: the window could not be opened (SDL: {SDL_GetError()}). {DisplayAdvice(options)}");
                return false;
            }
            SdlWindowIcon.Apply(window, options.IconPath, err, options.Name);
            if (options.Kiosk) kiosk = new SdlKiosk(window);
            renderer = SDL_CreateRenderer(window, (byte*)null);
            if (renderer == null)
            {
                err.WriteLine($"{options.Name}: no renderer for the window (SDL: {SDL_GetError()}).");
                return false;
            }

            // The drawing area stays the start-up pixel size; a resized window letterboxes it.
            int w, h;
            if (!SDL_GetWindowSizeInPixels(window, &w, &h) || w <= 0 || h <= 0)
            {
                w = options.Width;
                h = options.Height;
            }
            // Our own letterbox continues the frame's edges into the bars; SDL's draws flat bars.
            letterbox = new SdlLetterbox(renderer, w, h);
            frameWidth = w;
            frameHeight = h;

            backend = new SdlRenderBackend(renderer) { PresentOnEndFrame = false };
            runtime = new Runtime(w, h, renderer: backend);
            runtime.Audio.Mixer.Level.Volume = options.Volume;
            var mode = SDL_GetDesktopDisplayMode(SDL_GetDisplayForWindow(window));
            if (mode != null)
            {
                float density = mode->pixel_density > 0 ? mode->pixel_density : 1f;
                runtime.SetDisplayResolution((int)MathF.Round(mode->w * density), (int)MathF.Round(mode->h * density));
                displayHz = mode->refresh_rate;
            }
            OpenAudio();
            buildScene(runtime);
            return true;
        }

        /// <summary>The sound device, or the null output with one line saying why: the game runs the same either way.</summary>
        void OpenAudio()
        {
            audio = SdlAudioOutput.TryOpen(out string? error);
            if (audio == null)
            {
                runtime.Audio.SetOutput(new NullAudioOutput("no sound device"));
                runtime.Log.Write(LogLevel.Warning, $"no sound device ({error}); the game runs silently", null);
                return;
            }
            audio.Observer = options.AudioObserver;
            runtime.Audio.SetOutput(audio);
            if (options.ReportFps) output.WriteLine($"audio: {audio.Description}");
        }

        float displayHz;

        /// <summary>
        /// The size asked for, made to fit the primary display's usable area at the same aspect
        /// ratio: a window larger than the display would be cut off, and the picture with it.
        /// </summary>
        (int, int) SizeForDisplay(int width, int height)
        {
            SDL_Rect usable;
            if (!SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &usable)) return (width, height);
            var (w, h) = SdlHostOptions.FitWithin(width, height, usable.w, usable.h);
            if ((w, h) != (width, height))
                err.WriteLine($"{options.Name}: {width}x{height} does not fit the display ({usable.w}x{usable.h} usable); the window is {w}x{h}.");
            return (w, h);
        }

        void Loop()
        {
            bool vsync = options.VSync && SDL_SetRenderVSync(renderer, 1);
            if (!vsync && options.VSync && options.ReportFps)
                output.WriteLine($"vsync unavailable ({SDL_GetError()}); pacing frames with a timer");
            if (!options.VSync) SDL_SetRenderVSync(renderer, 0);
            var pacer = new FramePacer(1.0 / (vsync && displayHz > 0 ? displayHz : TargetRate()), 1.0 / TargetRate(), timed: !vsync);

            bool saverOff = !SDL_ScreenSaverEnabled();
            var clock = Stopwatch.StartNew();
            double freq = Stopwatch.Frequency;
            long start = clock.ElapsedTicks, secondStart = start;
            int frames = 0, framesThisSecond = 0;

            while (!quit)
            {
                options.BeforeFrame?.Invoke(frames);
                WaitForPressOrDeadline(clock, pacer.StartBy(clock.Elapsed.TotalSeconds));
                PumpEvents();
                if (quit) break;
                long inputRead = Stopwatch.GetTimestamp();

                string? capture = frames + 1 == Math.Max(1, options.ScreenshotFrame) ? options.ScreenshotPath : null;
                if (letterbox != null && !letterbox.BeginFrame(out string? letterboxError)) UsePlainBars(letterboxError);
                runtime.Step(pacer.DeltaTime());
                long stepEnd = Stopwatch.GetTimestamp();
                pacer.Worked((stepEnd - inputRead) / freq);
                if (capture != null) SaveScreenshot(capture);
                if (runtime.QuitRequested) quit = true;
                // Shown only after the frame has ended: the present may wait for the display, and
                // the frame's sounds go to the mixer at the very end of Step, not after that wait.
                bool wasTimed = pacer.Timed;
                if (wasTimed) WaitUntil(clock, pacer.ShowAt(clock.Elapsed.TotalSeconds));
                double presentBegan = clock.Elapsed.TotalSeconds;
                if (letterbox != null) letterbox.Present();
                else backend.Present();
                // Timed, the frame is shown when it is handed over (on the timer's moment, or late
                // after a long step), not when a present that takes its own uneven time returns;
                // with the display pacing, the present returns at the display's moment.
                pacer.Shown(wasTimed ? presentBegan : clock.Elapsed.TotalSeconds);
                if (!wasTimed && pacer.Timed && options.ReportFps) output.WriteLine("vsync is not pacing frames; pacing them with a timer");
                frames++;
                framesThisSecond++;
                options.FramePresented?.Invoke(runtime, new SdlFrameTiming(frames, inputRead, stepEnd, Stopwatch.GetTimestamp()));

                bool awake = kiosk != null || runtime.Screen.sleepTimeout < 0
                    || runtime.Time.realtimeSinceStartupAsDouble - runtime.Input.LastInputTime < runtime.Screen.sleepTimeout;
                if (awake != saverOff)
                {
                    if (awake) SDL_DisableScreenSaver();
                    else SDL_EnableScreenSaver();
                    saverOff = awake;
                }

                long now = clock.ElapsedTicks;
                if (now - secondStart >= Stopwatch.Frequency)
                {
                    double fps = framesThisSecond / ((now - secondStart) / freq);
                    if (options.ReportFps) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps: {fps:F2}"));
                    secondStart = now;
                    framesThisSecond = 0;
                }

                if (quit || options.MaxFrames > 0 && frames >= options.MaxFrames) break;
            }

            if (options.ReportFps)
            {
                double seconds = (clock.ElapsedTicks - start) / freq;
                double mean = seconds > 0 ? frames / seconds : 0;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {frames}, mean fps: {mean:F2}"));
            }
            if (options.ScreenshotPath != null && frames < Math.Max(1, options.ScreenshotFrame))
            {
                err.WriteLine($"{options.Name}: no screenshot: the run ended after {frames} frames, before frame {options.ScreenshotFrame}.");
                screenshotFailed = true;
            }
        }

        int TargetRate() => runtime.Screen.frameRateTarget > 0 ? runtime.Screen.frameRateTarget : 60;

        /// <summary>
        /// Sleeps in the window system's event wait until a press, a lift or a request to end
        /// arrives, or until <paramref name="deadline"/> (seconds on <paramref name="clock"/>).
        /// Everything that arrives meanwhile is read into the input queue as it comes; a pointer
        /// only moving does not end the wait, since nothing answers a move with sound.
        /// </summary>
        void WaitForPressOrDeadline(Stopwatch clock, double deadline)
        {
            while (!quit)
            {
                int ms = (int)((deadline - clock.Elapsed.TotalSeconds) * 1000);
                if (ms <= 0) return;
                SDL_Event ev;
                if (!SDL_WaitEventTimeout(&ev, ms)) continue; // timed out (or woken for nothing): the deadline decides
                if (Handle(ref ev)) return;
            }
        }

        /// <summary>Waits until <paramref name="due"/>: sleeps for most of it, then spins, since sleeps overshoot by up to a millisecond or more.</summary>
        static void WaitUntil(Stopwatch clock, double due)
        {
            double remaining = due - clock.Elapsed.TotalSeconds;
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
            while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
        }

        void PumpEvents()
        {
            SDL_Event ev;
            while (SDL_PollEvent(&ev)) Handle(ref ev);
        }

        /// <summary>Turns one window-system event into the engine's input; true for a press, a lift or a request to end.</summary>
        bool Handle(ref SDL_Event ev)
        {
            var input = runtime.Input;
            // Window points → logical pixels (letterbox and pixel density); touches from 0–1 to pixels.
            fixed (SDL_Event* e = &ev) SDL_ConvertEventToRenderCoordinates(renderer, e);
            letterbox?.ToFrame(ref ev);
            switch ((SDL_EventType)ev.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT: // also a signal to the process: the parent's way out from a terminal
                    quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    if (kiosk == null) quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED:
                    // The audio system moves to the null output at the end of the frame.
                    if (audio != null && !ev.adevice.recording && ev.adevice.which == audio.Device) audio.MarkLost();
                    break;
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_LOST:
                    err.WriteLine($"{options.Name}: the display was lost (the render device is gone); exiting.");
                    displayLost = true;
                    quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    input.QueueFocusLost();
                    // In the background the game is silent; the child lock takes the focus back instead.
                    if (kiosk != null) kiosk.OnFocusLost();
                    else runtime.Audio.Mixer.Level.Muted = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    runtime.Audio.Mixer.Level.Muted = false;
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    if (ev.key.repeat) break;
                    input.QueueKey((long)ev.key.scancode, ev.key.down);
                    if (ev.key.down && ev.key.key == SDL_Keycode.SDLK_F11 && kiosk == null) ToggleFullscreen();
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                    {
                        input.QueueFingerDown((long)ev.tfinger.fingerID, input.FromTopLeft(ev.tfinger.x, ev.tfinger.y));
                        kiosk?.OnFinger();
                    }
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                        input.QueueFingerMove((long)ev.tfinger.fingerID, input.FromTopLeft(ev.tfinger.x, ev.tfinger.y));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                    if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                        input.QueueFingerUp((long)ev.tfinger.fingerID, input.FromTopLeft(ev.tfinger.x, ev.tfinger.y));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                        input.QueueFingerCancel((long)ev.tfinger.fingerID);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (ev.button.which != SDL_TOUCH_MOUSEID && ev.button.button == SDL_BUTTON_LEFT)
                        input.QueueMouseButton(ev.button.down, input.FromTopLeft(ev.button.x, ev.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (ev.motion.which != SDL_TOUCH_MOUSEID)
                    {
                        input.QueueMouseMove(input.FromTopLeft(ev.motion.x, ev.motion.y));
                        kiosk?.OnMouseMoved();
                    }
                    break;
            }
            return IsPressLiftOrEnd((SDL_EventType)ev.type);
        }

        static bool IsPressLiftOrEnd(SDL_EventType type) => type is SDL_EventType.SDL_EVENT_QUIT
            or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED or SDL_EventType.SDL_EVENT_RENDER_DEVICE_LOST
            or SDL_EventType.SDL_EVENT_KEY_DOWN
            or SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED
            or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;

        int frameWidth, frameHeight;

        /// <summary>The frame texture of our letterbox cannot be made: SDL's own letterbox draws flat bars instead.</summary>
        void UsePlainBars(string? error)
        {
            err.WriteLine($"{options.Name}: a resized window shows plain bars (SDL: {error}).");
            letterbox?.Dispose();
            letterbox = null;
            SDL_SetRenderTarget(renderer, null);
            SDL_SetRenderLogicalPresentation(renderer, frameWidth, frameHeight, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_LETTERBOX);
        }

        void ToggleFullscreen()
        {
            bool full = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
            SDL_SetWindowFullscreen(window, !full);
        }

        void SaveScreenshot(string path)
        {
            var rgba = backend.ReadPixels(out int w, out int h, out string? error);
            if (rgba == null)
            {
                err.WriteLine($"{options.Name}: the screenshot could not be read (SDL: {error}).");
                screenshotFailed = true;
                return;
            }
            // The window is shown opaque whatever the back buffer's alpha holds: save what is seen.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            try
            {
                PngWriter.Write(path, w, h, rgba);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                err.WriteLine($"{options.Name}: the screenshot could not be saved to {path}: {e.Message}");
                screenshotFailed = true;
            }
        }
    }
}
