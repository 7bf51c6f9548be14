using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>The window's icon, from a PNG file shipped with the program.</summary>
static unsafe class SdlWindowIcon
{
    /// <summary>Sets the icon; a missing or unreadable file costs one line and the window keeps the system's icon.</summary>
    public static void Apply(SDL_Window* window, string? pngPath, TextWriter err, string appName)
    {
        if (string.IsNullOrEmpty(pngPath)) return;
        if (!File.Exists(pngPath))
        {
            err.WriteLine($"{appName}: no window icon at {pngPath}; the window shows the system's own.");
            return;
        }
        var surface = SDL_LoadPNG(pngPath);
        if (surface == null)
        {
            err.WriteLine($"{appName}: the window icon {pngPath} could not be read (SDL: {SDL_GetError()}).");
            return;
        }
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }
}
