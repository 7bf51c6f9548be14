using System.Globalization;
using System.Numerics;
using Game.Main.Controller;
using Plinkaboo.Capture;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;
using Plinkaboo.Game.Headless;
using static Game.Main.Controller.SceneController;

// Captures a screen of the running application to PNG, headless.
//   dotnet run --project tools/Capture -- --screen menu --size 1920x1080 --out shots/menu.png
// Options:
//   --screen splash|loading|menu|music|instrument|sound|musicalgroup|balloon|bubble|fireworks|egg|gallery
//                         (gallery: every scenery animation kind, behaviour component and the rigged test character)
//   --size WxH            screen size in pixels (default 1920x1080)
//   --frames N            frames to run once the screen is up, before the capture (default 30)
//   --out PATH            the PNG (default shots/<screen>-<W>x<H>.png)
//   --input "STEPS"       scripted input after the screen is up, steps separated by ';':
//                           tap X,Y         a touch down and up at X,Y (0–1 of the screen, from the top left)
//                           hold X,Y,S      a touch held S seconds, then lifted (held through the capture when last)
//                           drag X,Y,X2,Y2,S  a touch dragged over S seconds
//                           wait S          S seconds
//   --seed N              the shared random generator's seed
var options = Options.Parse(args);
if (options == null) return 64;

using var app = new AppHost(new AppHostOptions
{
    Engine = new HeadlessOptions
    {
        Width = options.Width,
        Height = options.Height,
        Rendering = HeadlessRendering.Software,
        Seed = options.Seed,
        CaptureAudio = false,
    },
    StartClient = options.Screen != "gallery", // the gallery is not a screen of the app
});
var host = app.Host;

SceneController? Controller() => Client.Instance?.Controller;
// Past the menu's opening the application has its controller.
SceneController Clr() => Controller() ?? throw new InvalidOperationException("the application has no scene controller");
bool CoverHidden() => Controller()?.LoadingView is not { } v || !v.IsOpen;
bool Step(Func<bool> until, int max, string what)
{
    if (host.StepUntil(until, max)) return true;
    Console.Error.WriteLine($"capture: {what} did not happen within {max} frames");
    foreach (var line in host.Log.Lines.Take(10)) Console.Error.WriteLine($"capture: log {line.Level}: {line.Message}");
    return false;
}

switch (options.Screen)
{
    case "gallery":
        if (Gallery.Open(host) == null) return 1;
        break;
    case "splash":
        if (!Step(() => Controller()?.SplashView?.IsOpen == true, 120, "the splash opening")) return 1;
        break;
    case "loading":
        if (!Step(() => Controller()?.MainView?.IsOpen == true && CoverHidden(), 1200, "the menu opening")) return 1;
        Clr().OpenView(ViewType.MUSIC, null);
        if (!Step(() => Clr().LoadingView?.CoverAlpha >= 1, 120, "the cover covering")) return 1;
        options.Frames = 0;
        break;
    default:
        if (!Step(() => Controller()?.MainView?.IsOpen == true && CoverHidden(), 1200, "the menu opening")) return 1;
        if (options.View is { } type)
        {
            Clr().OpenView(type, null);
            if (!Step(() => Clr().ContentView is { } v && v.IsOpen && Clr().RequestedView == type && CoverHidden() && v != Clr().MainView, 1200, $"the {options.Screen} screen opening")) return 1;
        }
        break;
}

var script = new InputScript(options.Input);
script.Run(host);
host.Step(options.Frames);
host.Capture(options.Out);
script.Finish(host);
Console.WriteLine($"capture: {options.Out} ({options.Width}×{options.Height}, frame {host.Frame})");
foreach (var line in host.Log.Lines.Where(l => l.Level != LogLevel.Info)) Console.Error.WriteLine($"capture: log {line.Level}: {line.Message}");
return 0;

sealed class Options
{
    public string Screen = "menu";
    public int Width = 1920, Height = 1080, Frames = 30, Seed = 12345;
    string? outPath;
    /// <summary>Where the picture goes: the path given, or shots/SCREEN-WxH.png.</summary>
    public string Out => outPath ?? Path.Combine("shots", $"{Screen}-{Width}x{Height}.png");
    public List<InputStep> Input = new();

    /// <summary>
    /// Null for splash, loading and menu. The first two have their own cases in the main switch, so
    /// in its default case null means staying on the menu.
    /// </summary>
    public ViewType? View => Screen switch
    {
        "music" => ViewType.MUSIC,
        "instrument" => ViewType.INSTRUMENT,
        "sound" => ViewType.SOUND,
        "musicalgroup" => ViewType.MUSICAL_GROUP,
        "balloon" => ViewType.BALLOON,
        "bubble" => ViewType.BUBBLE,
        "fireworks" => ViewType.FIREWORKS,
        "egg" => ViewType.EGG,
        _ => null,
    };

    static readonly string[] Screens = { "splash", "loading", "menu", "music", "instrument", "sound", "musicalgroup", "balloon", "bubble", "fireworks", "egg", "gallery" };

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--screen": o.Screen = Next().ToLowerInvariant(); break;
                    case "--size":
                        var wh = Next().Split('x');
                        o.Width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                        o.Height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                        break;
                    case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--out": o.outPath = Next(); break;
                    case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--input": o.Input = InputStep.ParseAll(Next()); break;
                    default: throw new FormatException($"unknown option {args[i]}");
                }
            }
            if (!Screens.Contains(o.Screen)) throw new FormatException($"unknown screen {o.Screen} (one of {string.Join(", ", Screens)})");
            if (o.Width < 64 || o.Height < 64 || o.Width > 8192 || o.Height > 8192) throw new FormatException("size out of range");
            return o;
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine($"capture: {e.Message}. Usage: --screen NAME [--size WxH] [--frames N] [--out PATH] [--input \"tap X,Y; wait S\"] [--seed N]");
            return null;
        }
    }
}
