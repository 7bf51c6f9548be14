/*
 * Start launches Xvfb on a free display number, polls until a connection opens, and hands the
 * process and the connection to the new instance, which owns both until Dispose. MoveTo and Click
 * queue fake input on that connection and push it out differently: MoveTo waits for the server,
 * Click only flushes. Click returns Stopwatch ticks, which Runs compares with the ticks the
 * launched programs report.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Plinkaboo.Desktop.Bench;

/// <summary>
/// The X display the bench runs on: a virtual X server of its own (Xvfb, 1920×1080), and presses
/// injected into it through the X test extension, as a mouse would give them.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;
    readonly IntPtr display;

    public string Name { get; }

    VirtualDisplay(string name, Process server, IntPtr display)
    {
        Name = name;
        this.server = server;
        this.display = display;
    }

    public static VirtualDisplay Start()
    {
        // A number counts as taken if either its socket or its lock file exists: with a socket for
        // 97 and only a lock for 98, n ends at 99.
        int n = 97;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        string name = ":" + n;
        var server = Process.Start(new ProcessStartInfo("Xvfb", $"{name} -screen 0 1920x1080x24 -nolisten tcp")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb could not be started (apt-get install xvfb)");
        // The text is dropped, but it must be read: a full stderr pipe would block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // XOpenDisplay gives zero until the server accepts connections, so it is tried about
            // every 50 ms for up to ten seconds, or until the server exits.
            IntPtr d = XOpenDisplay(name);
            if (d != IntPtr.Zero) return new VirtualDisplay(name, server, d);
            if (server.HasExited) break;
            Thread.Sleep(50);
        }
        if (!server.HasExited) server.Kill();
        throw new InvalidOperationException($"the virtual display {name} did not come up");
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        // XSync returns only once the server has handled the motion, so the pointer is in place
        // before the caller goes on.
        XSync(display, false);
    }

    /// <summary>A left click at the pointer's place; returns the moment it was sent.</summary>
    public long Click()
    {
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        // Taken before the flush, so the trip to the server counts as latency and a read of this
        // click falls at or after the stamp, as Runs.Match requires.
        long sent = Stopwatch.GetTimestamp();
        XFlush(display);
        return sent;
    }

    public void Dispose()
    {
        // The connection is closed while the server still runs, because Xlib by default ends the
        // whole process when it finds its server gone.
        XCloseDisplay(display);
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(2000);
        }
        server.Dispose();
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}
