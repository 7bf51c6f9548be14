/*
 * Starts the desktop program: Main turns the command line into host options, claims the single
 * running copy, and hands control to SdlDesktopHost.Run, whose result becomes the exit code. The
 * arguments are parsed before the claim, so a bad command line is reported even while another copy
 * runs. TryParse does the reading with TryCount and TrySize, and stops at the first problem
 * through Fail. One switch, reportStartup, travels in a static field and not in the options.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Sdl;

namespace Plinkaboo.App;

public static class Program
{
    const string Usage = "usage: Plinkaboo [--frames N] [--fps] [--no-vsync] [--size WxH] [--screenshot PATH [--screenshot-frame N]] [--kiosk] [--volume PERCENT] [--report-startup]"
        + " (the screenshot is of frame N, else of the last frame with --frames, else of the first)";

    /// <summary>Exit code when another copy of the program is already running.</summary>
    const int ExitAlreadyRunning = 3;

    /// <summary>Exit code for a command line that could not be understood (sysexits' EX_USAGE).</summary>
    const int ExitUsage = 64;

    public static int Main(string[] args)
    {
        // The "or" joins the two patterns, so the length test guards both. Next to other
        // arguments, --help reaches TryParse and is refused as unknown.
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine($"Plinkaboo: {problem}. {Usage}");
            return ExitUsage;
        }
        // Held until Main returns, so the claim covers the whole run of the host.
        using var claim = SingleInstance.TryClaim(out bool anotherRuns);
        if (anotherRuns)
        {
            Console.Error.WriteLine("Plinkaboo: another copy is already running.");
            return ExitAlreadyRunning;
        }
        Client.ReadStartBundlesAhead();
        return SdlDesktopHost.Run(options, runtime =>
        {
            StartScene.BuildApplication(runtime);
            // In the child lock the window cannot be closed: the parent leaves by this gesture.
            if (options.Kiosk) new Node("ParentExit").Attach<BasicScript.ParentExit>();
            if (reportStartup) new Node("StartupReport").Attach<StartupReport>();
        });
    }

    /// <summary>
    /// Raised by TryParse and read in Main's callback to the host. Nothing lowers it, so it stays
    /// set through later calls of TryParse.
    /// </summary>
    static bool reportStartup;

    /// <summary>Reads the command line into host options; false with the reason for anything it does not know.</summary>
    public static bool TryParse(string[] args, [NotNullWhen(true)] out SdlHostOptions? options, [NotNullWhen(false)] out string? problem)
    {
        options = null;
        int frames = 0, width = 1280, height = 720, shotFrame = 1, volume = 100;
        bool fps = false, vsync = true, shotFrameGiven = false, kiosk = false;
        string? shotPath = null;

        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Null when the option is the last argument; the checks for options that need a value
            // refuse null.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // Switches use "continue" to leave the next argument alone, while options with a value
            // "break" to reach the extra i++. In "--fps --frames 10", index 0 continues, index 1
            // takes "10", and the loop goes on at 3. A new option must leave by the matching way.
            switch (arg)
            {
                case "--fps":
                    fps = true;
                    continue;
                case "--no-vsync":
                    vsync = false;
                    continue;
                case "--kiosk":
                    kiosk = true;
                    continue;
                case "--report-startup":
                    reportStartup = true;
                    continue;
                case "--frames":
                    if (!TryCount(value, min: 0, out frames)) return Fail($"--frames needs a frame count, not '{value}'", out problem);
                    break;
                case "--size":
                    if (!TrySize(value, out width, out height)) return Fail($"--size needs WIDTHxHEIGHT such as 1280x720, not '{value}'", out problem);
                    break;
                case "--volume":
                    if (!TryCount(value, min: 0, out volume) || volume > 100) return Fail($"--volume needs a percentage from 0 to 100, not '{value}'", out problem);
                    break;
                case "--screenshot":
                    if (string.IsNullOrEmpty(value)) return Fail("--screenshot needs a file path", out problem);
                    shotPath = value;
                    break;
                case "--screenshot-frame":
                    if (!TryCount(value, min: 1, out shotFrame)) return Fail($"--screenshot-frame needs a frame number from 1, not '{value}'", out problem);
                    shotFrameGiven = true;
                    break;
                default:
                    return Fail($"unknown argument '{arg}'", out problem);
            }
            i++; // the value just read
        }
        // Checked after the loop, so the options may come in any order.
        if (shotFrameGiven && shotPath == null) return Fail("--screenshot-frame needs --screenshot PATH", out problem);
        // "--screenshot PATH --frames N" saves the last of the N frames, what the run ends on.
        if (shotPath != null && !shotFrameGiven && frames > 0) shotFrame = frames;
        // Zero frames sets no bound here. With --frames 10, screenshot frame 10 passes and 12 is
        // refused.
        if (shotPath != null && frames > 0 && shotFrame > frames)
            return Fail($"--screenshot-frame {shotFrame} comes after the last frame ({frames})", out problem);

        options = new SdlHostOptions
        {
            Title = "Plinkaboo",
            AppId = "plinkaboo",
            Width = width,
            Height = height,
            MaxFrames = frames,
            ReportFps = fps,
            VSync = vsync,
            Kiosk = kiosk,
            Volume = volume / 100f,
            ScreenshotPath = shotPath,
            ScreenshotFrame = shotFrame,
            IconPath = Path.Combine(AppContext.BaseDirectory, "content", "icons", "plinkaboo.png"),
        };
        problem = null;
        return true;
    }

    /// <summary>
    /// Returns false so that a caller can set the reason and leave in one statement; TryParse has
    /// already set options to null.
    /// </summary>
    static bool Fail(string message, out string? problem)
    {
        problem = message;
        return false;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" fail, as do null,
    /// empty text and numbers too large for an int.
    /// </summary>
    static bool TryCount(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>
    /// Splits at the first x: "1280x720" gives 1280 and 720. A missing or leading x fails the x
    /// &gt; 0 test, and "1x2x3" fails because "2x3" is no count. Each side must lie from 1 to
    /// 16384.
    /// </summary>
    static bool TrySize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && TryCount(text[..x], 1, out width) && TryCount(text[(x + 1)..], 1, out height)
            && width <= 16384 && height <= 16384;
    }
}
