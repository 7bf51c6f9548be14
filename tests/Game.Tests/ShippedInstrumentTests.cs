/*
 * Opens the instrument view from the menu on shipped content and takes its characters one after
 * another. For each it compares the animations with the two tables below, checks pictures and
 * notes, then plays the poses to their end. The steps share one view and one host, so each
 * character is selected and given a frame before its animations are read.
 */
using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>The instrument view on the content the build ships: nine whole characters and ninety notes.</summary>
public class ShippedInstrumentTests
{
    /// <summary>
    /// Indexed by character from 0, while animation names count from 1: index 3 must have standby1
    /// and standby2, and pose1 to pose4.
    /// </summary>
    static readonly int[] Standbys = { 1, 1, 1, 2, 2, 1, 1, 1, 1 };
    static readonly int[] Poses = { 3, 3, 3, 4, 3, 3, 3, 3, 4 };

    [Fact]
    public void EveryCharacterHasThePicturesAndTheAnimationsTheViewCountsOnAndEveryKeyItsNote()
    {
        using var game = new GameHost(ClientConfig.DefaultRootPath, start: false, screens: true);
        // The menu must be open and the loading cover gone, so that the next request does not
        // arrive during a transition.
        Assert.True(game.Host.StepUntil(() => Client.Instance?.Controller?.MainView?.IsOpen == true && !Client.Instance.Controller.LoadingView.Required().IsOpen, 1200));
        var controller = Client.Instance.Required().Controller.Required();
        controller.OpenView(ViewType.INSTRUMENT, null);
        Assert.True(game.Host.StepUntil(() => controller.ContentView is InstrumentView v && v.CanTouch && !controller.LoadingView.Required().IsOpen, 600));
        var view = (InstrumentView)controller.ContentView.Required();
        var store = game.Runtime.Audio.Clips;

        for (int i = 0; i < InstrumentView.INSTRUMENT_NUM; i++)
        {
            view.SetSelectInstrument(i);
            game.Step();
            var anim = view.Anims[i];
            Assert.NotNull(anim);
            // The comparison works both ways: a standby beyond the table's count fails just as a
            // missing one does.
            for (int s = 1; s <= 4; s++) Assert.Equal(s <= Standbys[i], anim.HasAnimation("standby" + s));
            for (int p = 1; p <= 5; p++) Assert.Equal(p <= Poses[i], anim.HasAnimation("pose" + p));
            foreach (var r in anim.node.FindAllBelow<SpriteDrawer>())
                if (r.sprite != null) Assert.True(r.sprite.texture, $"character {i + 1}: {r.node.name} has its picture");
            Assert.True(anim.node.FindAllBelow<SpriteDrawer>().Count(r => r.sprite != null) >= 8, $"character {i + 1} shows its parts");
            for (int k = 1; k <= InstrumentView.KEY_NUM; k++)
                Assert.True(store.Find(InstrumentView.SoundName(i + 1, k)) != null, $"{InstrumentView.SoundName(i + 1, k)} is in the store");
            // Every pose plays through and hands over to a standby.
            for (int p = 1; p <= Poses[i]; p++)
            {
                // Each pose starts from the same standby, whatever the previous one handed over
                // to.
                anim.StartAnimation("standby1", true);
                view.PlayPoseAnim(p);
                // Checked before the wait, which would end at once if the pose had not replaced
                // the standby.
                Assert.Equal("pose" + p, anim.CurrentAnimationName);
                Assert.True(game.Host.StepUntil(() => anim.CurrentAnimationName?.StartsWith("standby") == true, 90), $"character {i + 1} pose {p} ends");
            }
        }
        Assert.All(view.Btns, b => Assert.NotNull(b.sprite.Required().sprite));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
