using Game.Main.Controller;
using Game.Main.View;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>Moves the running application between its screens and pokes at them, like a child would.</summary>
public sealed class AppDriver
{
    readonly GameHost game;
    readonly Rng rng;

    public AppDriver(GameHost game, int seed)
    {
        this.game = game;
        rng = new Rng(seed);
    }

    static SceneController? Controller => Client.Instance?.Controller;

    /// <summary>The scene controller of the application the test has started.</summary>
    public SceneController Clr => Controller ?? throw new InvalidOperationException("the application has no scene controller yet");

    public bool CoverHidden => Controller?.LoadingView is not { } v || !v.IsOpen;

    /// <summary>Steps until a content view is open with no cover over it.</summary>
    public bool Settle(int maxFrames = 1500) =>
        game.Host.StepUntil(() => Controller?.ContentView is { } v && v.IsOpen && CoverHidden, maxFrames);

    public static readonly ViewType[] Screens = Enum.GetValues<ViewType>();

    public ViewType RandomScreen() => Screens[rng.Range(0, Screens.Length)];

    /// <summary>Up to twelve fingers landing, moving and lifting at random for the given frames.</summary>
    public void Fidget(int frames)
    {
        int w = game.Runtime.Screen.width, h = game.Runtime.Screen.height;
        var down = new HashSet<int>();
        for (int f = 0; f < frames; f++)
        {
            int contact = rng.Range(0, 12);
            var p = new System.Numerics.Vector2(rng.Range(0f, w), rng.Range(0f, h));
            switch (rng.Range(0, 5))
            {
                case 0: if (down.Add(contact)) game.Host.TouchDown(contact, p); break;
                case 1: if (down.Remove(contact)) game.Host.TouchUp(contact, p); break;
                case 2: if (down.Remove(contact)) game.Host.TouchCancel(contact); break;
                case 3: if (rng.Range(0, 2) == 0) game.Host.MouseDown(p); else game.Host.MouseUp(p); break;
                default:
                    foreach (var c in down) game.Host.TouchMove(c, new System.Numerics.Vector2(rng.Range(0f, w), rng.Range(0f, h)));
                    break;
            }
            game.Step();
        }
        foreach (var c in down) game.Host.TouchUp(c, default);
        game.Host.MouseUp(default);
        game.Step();
    }

    /// <summary>Every log line that shows code failing, as opposed to content reported missing or damaged.</summary>
    public IEnumerable<string> Failures => game.Log.Lines
        .Where(l => l.Level == LogLevel.Error && (l.Message.Contains("Exception") || l.Message.Contains(" failed")))
        .Select(l => l.Message);
}
