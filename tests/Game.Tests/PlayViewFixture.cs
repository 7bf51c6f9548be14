using System.Text;
using Game.Main.View;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>A play view opened from the menu through the real screen protocol, on a template of the test's own.</summary>
public sealed class PlayViewFixture<T> : IDisposable where T : BaseView
{
    public readonly GameHost Game;
    public readonly T View;

    public PlayViewFixture(ViewType type, string bundleFile, string template)
    {
        Game = new GameHost(start: false, screens: true);
        ScreenFixtures.WriteAll(Game);
        Game.Write(new BundleWriter("prefabs/ui/" + bundleFile).Add(bundleFile, AssetKind.Template, Encoding.UTF8.GetBytes(template)));
        Assert.True(Game.Host.StepUntil(() => Client.Instance?.Controller?.MainView?.IsOpen == true && !Client.Instance.Controller.LoadingView.Required().IsOpen, 1200));
        var controller = Client.Instance.Required().Controller.Required();
        controller.OpenView(type, null);
        // Until the cover has gone it takes every touch itself.
        Assert.True(Game.Host.StepUntil(() => controller.ContentView is T v && v.IsOpen && ((ITouchView)v).CanTouch && !controller.LoadingView.Required().IsOpen, 600));
        View = (T)controller.ContentView.Required();
    }

    public Vector2 Screen(Vector3 world) => Game.Host.WorldToScreen(world);
    public Vector2 Screen(float x, float y) => Game.Host.WorldToScreen(new Vector3(x, y, 0));

    /// <summary>The clips playing now on every channel.</summary>
    public List<string> Playing() => Game.Host.Find("Main Camera").Required().GetAll<SoundVoice>()
        .Where(s => s.isPlaying).Select(s => s.clip).OfType<SoundClip>().Select(c => c.name).ToList();

    /// <summary>The back button's position on the screen.</summary>
    public Vector2 BackButton()
    {
        var s = global::Game.Manager.UIManager.Instance.uiCamera.Required().WorldToScreen(View.GetChild("BtnBack").Required().position);
        return new Vector2(s.X, s.Y);
    }

    public List<string> Errors() => Game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public void Dispose() => Game.Dispose();
}
