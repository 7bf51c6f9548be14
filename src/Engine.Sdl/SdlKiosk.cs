using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// The child lock: the window fills the screen and stays on top; the keyboard is grabbed, so the
/// shortcuts a window system lets an application take (Alt+Tab, the Super key, Alt+F4) reach the
/// program instead, which ignores them, as it ignores Escape, F11 and a request to close the
/// window; focus lost to something else brings it back to the front, full screen; the screen
/// stays awake; the pointer hides while fingers play. The parent leaves through the game's own
/// parent exit (a quit request from the runtime), or a signal to the process.
/// What no application can take (Ctrl+Alt+Del on Windows, switching consoles, compositors that
/// do not let shortcuts be inhibited) stays with the system.
/// </summary>
sealed unsafe class SdlKiosk
{
    readonly SDL_Window* window;
    bool cursorHidden;

    /// <summary>Set before SDL starts: the last window closing must not end the program, and no focus change may minimise it.</summary>
    public static void SetHints()
    {
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0"u8);
        SDL_SetHint(SDL_HINT_ALLOW_ALT_TAB_WHILE_GRABBED, "0"u8);
        SDL_SetHint(SDL_HINT_VIDEO_MINIMIZE_ON_FOCUS_LOSS, "0"u8);
    }

    public const SDL_WindowFlags WindowFlags =
        SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_ALWAYS_ON_TOP | SDL_WindowFlags.SDL_WINDOW_KEYBOARD_GRABBED;

    public SdlKiosk(SDL_Window* window)
    {
        this.window = window;
        Lock();
        if (HasTouchScreen()) HideCursor();
    }

    void Lock()
    {
        SDL_SetWindowFullscreen(window, true);
        SDL_SetWindowAlwaysOnTop(window, true);
        SDL_SetWindowKeyboardGrab(window, true);
        SDL_DisableScreenSaver();
    }

    /// <summary>Another window took the focus: come back in front, full screen, with the keyboard.</summary>
    public void OnFocusLost()
    {
        SDL_RaiseWindow(window);
        Lock();
    }

    public void OnFinger() => HideCursor();

    /// <summary>A real mouse moved: the parent may want to see the pointer.</summary>
    public void OnMouseMoved()
    {
        if (!cursorHidden) return;
        SDL_ShowCursor();
        cursorHidden = false;
    }

    void HideCursor()
    {
        if (cursorHidden) return;
        SDL_HideCursor();
        cursorHidden = true;
    }

    static bool HasTouchScreen()
    {
        int count;
        var ids = SDL_GetTouchDevices(&count);
        if (ids == null) return false;
        bool direct = false;
        for (int i = 0; i < count; i++)
            if (SDL_GetTouchDeviceType(ids[i]) == SDL_TouchDeviceType.SDL_TOUCH_DEVICE_DIRECT) direct = true;
        SDL_free(ids);
        return direct;
    }
}
