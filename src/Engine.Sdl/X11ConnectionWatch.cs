using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// When the X server goes away (it stopped, or the session ended), Xlib calls its I/O error
/// handler from inside whatever SDL call noticed, and its default one prints several lines and
/// ends the process with code 1, the code of any failure. Ours says it in one line and exits with
/// <see cref="SdlDesktopHost.ExitDisplayLost"/>. It cannot return: Xlib ends the process when the
/// handler returns, and nothing of SDL may run again on the dead connection, so it ends the
/// process itself at once.
/// </summary>
static unsafe class X11ConnectionWatch
{
    // Both set at install, before the handler can run: it runs with the connection already gone.
    static TextWriter? err;
    static string lostLine = "";

    [DllImport("libX11.so.6")]
    static extern nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void ExitAtOnce(int code);

    /// <summary>Installs the handler when SDL draws through X11; does nothing elsewhere.</summary>
    public static void Install(TextWriter errorOutput, string appName)
    {
        if (!OperatingSystem.IsLinux() || SDL_GetCurrentVideoDriver() != "x11") return;
        err = errorOutput;
        lostLine = appName + ": the display was lost (the X server connection closed); exiting.";
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // SDL found X11 some other way; the default handler stays.
        }
    }

    [UnmanagedCallersOnly]
    static int OnConnectionLost(nint display)
    {
        try
        {
            err?.WriteLine(lostLine);
            err?.Flush();
        }
        catch (Exception) { }
        ExitAtOnce(SdlDesktopHost.ExitDisplayLost);
        return 0;
    }
}
