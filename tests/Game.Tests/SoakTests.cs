using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// Random navigation between all screens (some requests arriving during a transition) and random
/// touches with up to twelve fingers, on the shipped content. Nothing may fail, and nothing may
/// grow from one visit of the menu to the next. The default run is short; set
/// PLINKABOO_SOAK_MINUTES for a long one (see docs/performance.md).
/// </summary>
public class SoakTests
{
    [Fact]
    public void WanderingThroughEveryScreenWithManyFingersBreaksNothingAndLeaksNothing()
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("PLINKABOO_SOAK_MINUTES"), out var m) ? m : 1.5;
        using var game = new GameHost(ClientConfig.DefaultRootPath, start: false, screens: true, seed: 7);
        var app = new AppDriver(game, 99);
        Assert.True(app.Settle(), "the menu opens");
        game.Runtime.GarbageCollector = null!; // the app's own periodic collection would blur the figures

        var samples = new List<(long memory, int textures, int objects, int pooled, int routines, int sources)>();
        double framesWanted = minutes * 60 * 60;
        int changes = 0;
        while (game.Host.Frame < framesWanted)
        {
            var target = app.RandomScreen();
            app.Clr.OpenView(target, null);
            if (changes % 5 == 4)
            {
                // A second request while the cover is still coming in: the last one wins.
                game.Step(20);
                target = app.RandomScreen();
                app.Clr.OpenView(target, null);
            }
            changes++;
            Assert.True(app.Settle(), $"screen {target} opens (change {changes})");
            app.Fidget(120);
            // A finger may have pressed a menu button: the change it started is let finish, and the
            // menu is measured only at rest, never with a cover and two screens' objects in flight.
            Assert.True(app.Settle(), $"the screen after change {changes} settles");
            if (app.Clr.ContentView is MainView && app.Clr.RequestedView == ViewType.MAIN)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                samples.Add((GC.GetTotalMemory(true), game.Runtime.Assets.LiveTextureCount, CountObjects(game.Runtime),
                    GamePoolManager.Instance.spawnPool.Spawned.Count, game.Runtime.Routines.Count, CountSources(game.Runtime)));
            }
        }
        Assert.Empty(app.Failures);
        Assert.True(samples.Count >= 2, "the menu came up more than once");
        // After the first visits everything is warm: later visits hold no more than the warm level.
        var warm = samples[Math.Min(1, samples.Count - 1)];
        foreach (var s in samples.Skip(2))
        {
            Assert.True(s.textures <= warm.textures, $"textures {warm.textures} → {s.textures}");
            Assert.True(s.objects <= warm.objects + 5, $"objects {warm.objects} → {s.objects}");
            Assert.True(s.routines <= warm.routines, $"routines {warm.routines} → {s.routines}");
            Assert.True(s.sources <= warm.sources, $"audio sources {warm.sources} → {s.sources}");
            Assert.True(s.memory < warm.memory * 1.25 + 4_000_000, $"managed memory {warm.memory} → {s.memory}");
        }
    }

    static int CountObjects(Runtime rt)
    {
        int n = 0;
        void Walk(Placement t)
        {
            n++;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.ChildAt(i));
        }
        foreach (var r in rt.Roots) Walk(r.placement);
        return n;
    }

    static int CountSources(Runtime rt)
    {
        int n = 0;
        foreach (var r in rt.Roots) n += r.FindAllBelow<SoundVoice>(true).Count;
        return n;
    }
}
