using Plinkaboo.Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// The desktop host's own input path, in a real SDL window off screen: SDL events pushed into its
/// queue as a touch screen, a mouse and the window system would send them, and what the engine's
/// input model made of each frame. There is no touch device off screen (nor under a virtual X
/// server), so this is how a touch reaches the host here.
/// </summary>
[Collection(SdlTests.Collection)]
public sealed unsafe class DesktopHostInputTests
{
    const int W = 320, H = 240;

    /// <summary>What the input model showed in each frame, and whether the sound was muted.</summary>
    sealed class Recorder : Script
    {
        public readonly List<string> Frames = new();
        public readonly List<bool> Muted = new();

        protected override void Update()
        {
            var input = Runtime.Current.Required().Input;
            var touches = string.Join(",", input.Touches.ToArray().Select(t => $"{t.fingerId}:{t.phase}@{t.position.X:0},{t.position.Y:0}"));
            Frames.Add($"touches[{touches}] mouse[{(input.MouseHeld(0) ? "held" : "up")}] keys[{(input.anyKeyHeld ? "held" : "none")}]");
            Muted.Add(Runtime.Current.Required().Audio.Mixer.Level.Muted);
        }
    }

    static SDL_WindowID Window()
    {
        int count;
        var windows = SDL_GetWindows(&count);
        var id = count > 0 ? SDL_GetWindowID(windows[0]) : default;
        SDL_free(windows);
        return id;
    }

    static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    static SDL_Event Finger(SDL_EventType type, ulong finger, float x, float y, SDL_TouchID device) => new()
    {
        tfinger = new SDL_TouchFingerEvent { type = type, touchID = device, fingerID = (SDL_FingerID)finger, x = x, y = y, windowID = Window() },
    };

    static SDL_Event Button(bool down, float x, float y, SDL_MouseID which) => new()
    {
        button = new SDL_MouseButtonEvent
        {
            type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP,
            which = which,
            button = (byte)SDL_BUTTON_LEFT,
            down = down,
            x = x,
            y = y,
            windowID = Window(),
        },
    };

    static SDL_Event WindowEvent(SDL_EventType type) => new() { window = new SDL_WindowEvent { type = type, windowID = Window() } };

    static SDL_Event Key(bool down) => new()
    {
        key = new SDL_KeyboardEvent
        {
            type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP,
            scancode = SDL_Scancode.SDL_SCANCODE_LALT,
            key = SDL_Keycode.SDLK_LALT,
            down = down,
            windowID = Window(),
        },
    };

    static List<string> Run(Dictionary<int, SDL_Event[]> script, int frames) => RunHost(script, frames, kiosk: false).Frames;

    // Off screen, software drawn, silent: set in the process's own environment, where SDL reads it.
    static void UseOffscreenDrivers()
    {
        foreach (var (name, value) in new[] { ("SDL_VIDEO_DRIVER", "offscreen"), ("SDL_RENDER_DRIVER", "software"), ("SDL_AUDIO_DRIVER", "dummy"), ("SDL_FRAMEBUFFER_ACCELERATION", "0") })
        {
            SDL_setenv_unsafe(name, value, 1);
            Environment.SetEnvironmentVariable(name, value);
        }
    }

    static Recorder RunHost(Dictionary<int, SDL_Event[]> script, int frames, bool kiosk)
    {
        UseOffscreenDrivers();
        Recorder? recorder = null;
        var errors = new StringWriter();
        int code = SdlDesktopHost.Run(new SdlHostOptions
        {
            Width = W,
            Height = H,
            MaxFrames = frames,
            VSync = false,
            Output = TextWriter.Null,
            Error = errors,
            Kiosk = kiosk,
            BeforeFrame = f => { if (script.TryGetValue(f, out var events)) foreach (var e in events) Push(e); },
        }, runtime => recorder = new Node("recorder").Attach<Recorder>());
        Assert.True(code == 0, $"the host ended with {code}: {errors}");
        Assert.NotNull(recorder);
        return recorder;
    }

    [Fact]
    public void Touches_mouse_and_keys_arrive_once_each_and_focus_loss_lets_go_of_all_of_them()
    {
        var screen = (SDL_TouchID)7;
        var frames = Run(new Dictionary<int, SDL_Event[]>
        {
            // A finger at the middle; a second finger that SDL made up from the mouse; a click SDL
            // made up from a touch: only the real finger counts.
            [1] = new[]
            {
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900, 0.5f, 0.25f, screen),
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 901, 0.1f, 0.1f, SDL_MOUSE_TOUCHID),
                Button(true, 10, 10, SDL_TOUCH_MOUSEID),
            },
            // A real mouse press and a key held too.
            [3] = new[] { Button(true, 32, 24, (SDL_MouseID)1), Key(true) },
            // The window loses the focus; the lifts of the finger, the button and the key never come.
            [5] = new[] { WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST) },
        }, frames: 9);

        Assert.Equal($"touches[0:Down@160,180] mouse[up] keys[none]", frames[1]);    // 0.25 from the top is 180 from the bottom
        Assert.Equal($"touches[0:Hold@160,180] mouse[up] keys[none]", frames[2]);
        Assert.Equal($"touches[0:Hold@160,180] mouse[held] keys[held]", frames[3]);
        Assert.Equal($"touches[0:Cancelled@160,180] mouse[up] keys[none]", frames[5]);  // released within the frame
        Assert.Equal($"touches[] mouse[up] keys[none]", frames[6]);
    }

    /// <summary>
    /// Outside the child lock a close request ends the program and the game is silent while its
    /// window is in the background; in the lock, closing is ignored and the sound goes on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_and_the_background_depend_on_the_child_lock(bool kiosk)
    {
        var run = RunHost(new Dictionary<int, SDL_Event[]>
        {
            [2] = new[] { WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST) },
            [4] = new[] { WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED) },
            [6] = new[] { WindowEvent(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) },
        }, frames: 10, kiosk);

        Assert.Equal(new[] { false, false, !kiosk, !kiosk, false, false }, run.Muted.Take(6));
        Assert.Equal(kiosk ? 10 : 6, run.Frames.Count); // the close request ends the frame loop before frame 6 runs
    }

    [Theory]
    [InlineData("Testbed")]
    [InlineData(null)]
    public void The_window_and_the_hosts_own_lines_carry_the_applications_name_or_the_programs(string? title)
    {
        UseOffscreenDrivers();
        string? expected = title ?? Path.GetFileNameWithoutExtension(Environment.ProcessPath);
        string? shown = null;
        var errors = new StringWriter();
        int code = SdlDesktopHost.Run(new SdlHostOptions
        {
            Title = title,
            Width = W,
            Height = H,
            MaxFrames = 2,
            VSync = false,
            Output = TextWriter.Null,
            Error = errors,
            IconPath = Path.Combine(Path.GetTempPath(), "plinkaboo-no-such-icon.png"),
            BeforeFrame = _ => shown ??= SDL_GetWindowTitle(SDL_GetWindowFromID(Window())),
        }, _ => { });
        Assert.True(code == 0, $"the host ended with {code}: {errors}");
        Assert.Equal(expected, shown);
        Assert.StartsWith(expected + ": no window icon at", errors.ToString());
    }
}
