using System.Diagnostics;
using System.Globalization;
using Game.Main.View;
using Plinkaboo.Engine;

namespace Plinkaboo.App;

/// <summary>
/// Says how long the start took, once, when the menu is up: from the moment the process started
/// to the first frame that drew the splash and to the first frame with the menu open and the
/// loading cover gone. Each moment is taken when that frame has been drawn (before it is shown).
/// The wall-clock times are printed too, so a script that launched the program (through
/// "dotnet run", say) can measure from its own launch.
/// </summary>
sealed class StartupReport : Script
{
    public TextWriter Output { get; set; } = Console.Out;

    DateTime splashAt, menuAt;
    int splashFrame, menuFrame;
    bool reported;

    protected override void DrawOverlay()
    {
        if (reported) return;
        var clr = Client.Instance?.Controller;
        if (splashAt == default && clr?.SplashView is { IsOpen: true })
        {
            splashAt = DateTime.UtcNow;
            splashFrame = FrameClock.frame;
        }
        if (splashAt != default && clr?.ContentView is MainView { IsOpen: true } && clr.LoadingView is not { IsOpen: true })
        {
            menuAt = DateTime.UtcNow;
            menuFrame = FrameClock.frame;
            reported = true;
            Report();
        }
    }

    void Report()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var c = CultureInfo.InvariantCulture;
        Output.WriteLine(string.Create(c,
            $"startup: first splash frame {(splashAt - started).TotalMilliseconds:F0} ms (frame {splashFrame}), menu {(menuAt - started).TotalMilliseconds:F0} ms (frame {menuFrame}) after the process started; unix ms {Unix(splashAt)} {Unix(menuAt)}"));
        Output.Flush();
    }

    static long Unix(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeMilliseconds();
}
