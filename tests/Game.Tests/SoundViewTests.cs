/*
 * Drives the sound view with simulated fingers and reads the outcome from button state, playing
 * voices, scenery nodes and the log. Open builds the host, waits for the menu, opens the view and
 * stores both in the fields that the helpers and tests use. Touches are queued on the host and
 * looked at after a Step, so the order of touch, step and assertion matters throughout. Helpers
 * number buttons and sets from 1, as the clip names do, while the view's lists are indexed from 0.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Game.Main.View;
using Game.Main.View.Anim;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The sound view on its shipped template, sceneries and clips, opened from the menu through the
/// real screen protocol: push buttons under several fingers, the set buttons, fireworks on the
/// scenery, the wall clock, and a set with a clip missing from the store.
/// </summary>
public class SoundViewTests : IDisposable
{
    GameHost game;
    SoundView view;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with its own host and a freshly
    /// opened view.
    /// </summary>
    public SoundViewTests() => Open(null);

    /// <summary>
    /// The attribute tells the compiler that both fields are set on return, which lets the
    /// constructor leave them to this method.
    /// </summary>
    [MemberNotNull(nameof(game), nameof(view))]
    void Open(string? audioStore)
    {
        // Null on the constructor's call. On a later call the old host must go first, because both
        // hosts are reached through the same static Client.Instance.
        game?.Dispose();
        game = new GameHost(ClientConfig.DefaultRootPath, start: false, screens: true, audioStore: audioStore);
        // Up to 1200 frames for the menu to open and the cover to leave; a request made sooner
        // would fall into the transition.
        Assert.True(game.Host.StepUntil(() => Client.Instance?.Controller?.MainView?.IsOpen == true && !Client.Instance.Controller.LoadingView.Required().IsOpen, 1200));
        var controller = Client.Instance.Required().Controller.Required();
        controller.OpenView(ViewType.SOUND, null);
        // Being open is not enough: the view must also accept touches and be uncovered, or the
        // first finger of a test could be lost.
        Assert.True(game.Host.StepUntil(() => controller.ContentView is SoundView v && v.IsOpen && v.CanTouch && !controller.LoadingView.Required().IsOpen, 600));
        view = (SoundView)controller.ContentView.Required();
    }

    /// <summary>
    /// Releases whichever host is current, including one that a test put in place by calling Open
    /// again.
    /// </summary>
    public void Dispose() => game.Dispose();

    /// <summary>
    /// Sound buttons stand in the world and are projected by the host; set buttons go through the
    /// UI camera in OnUi.
    /// </summary>
    Vector2 OnButton(int k) => game.Host.WorldToScreen(view.Buttons[k - 1].trans.position);

    Vector2 OnUi(Placement t)
    {
        var s = UIManager.Instance.uiCamera.Required().WorldToScreen(t.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>An empty spot of scenery, above the board and below the set buttons.</summary>
    Vector2 OnScenery => game.Host.WorldToScreen(new Vector3(-2.8f, 1.2f, 0));

    bool Pressed(int k) => view.Buttons[k - 1].down.Required().node.liveSelf;

    /// <summary>How many ring channels are playing <paramref name="name"/> from its start (within the last few frames).</summary>
    int Playing(string name) => AudioManager.Instance.soundsPlayers.Count(p => p.source.Required().isPlaying && p.source.Required().clip?.name == name && p.source.Required().time < 0.2f);

    /// <summary>
    /// Taps set n, counted from 1, with press and lift in separate frames. Two frames have
    /// therefore passed when it returns.
    /// </summary>
    void SelectSet(int n)
    {
        var p = OnUi(view.SetButtons[n - 1].Required());
        // Finger 20 keeps clear of ids 0 to 11, which the tests use for their own fingers.
        game.Host.TouchDown(20, p);
        game.Step();
        game.Host.TouchUp(20, p);
        game.Step();
    }

    [Fact]
    public void OpeningShowsTheFirstSetWithItsSceneryMovingAndEveryNamedSceneryObjectInPlace()
    {
        Assert.Equal(0, view.SelectSoundIndex);
        Assert.Equal(SoundView.SOUND_NUM, view.Sceneries.Count);
        for (int i = 0; i < SoundView.SOUND_NUM; i++)
        {
            Assert.Equal(i == 0, view.Sceneries[i].Required().node.liveSelf);
            Assert.Equal(i == 0, view.SetButtons[i].Required().FindPath("Select").Required().node.liveSelf);
            // The scenery's class must match its place: index 0 needs SoundAnim1, index 5
            // SoundAnim6.
            Assert.Equal($"Game.Main.View.Anim.SoundAnim{i + 1}", view.Anims[i].Required().GetType().FullName);
        }
        Assert.Same(view.Anims[0], view.CurAnim);
        Assert.All(view.Anims[0].Required().Anims, a => Assert.True(a.Playing));
        Assert.Equal(10, view.Buttons.Count);
        foreach (var b in view.Buttons)
        {
            Assert.Equal(8, b.trans.node.layer);
            // With the first set chosen, one icon of the six is shown on each button.
            for (int i = 0; i < 6; i++) Assert.Equal(i == 0, b.icons[i].Required().node.liveSelf);
            Assert.All(b.icons.Skip(6), icon => Assert.Null(icon)); // six sets, six icons a button
        }
        // The two rows share five columns.
        Assert.Equal(new Vector3(-5.06f, -2.4f, -0.01f), view.Buttons[0].trans.position);
        // Ten buttons in rows of five: index 5 begins the second row, so it shares its X of -5.06
        // with index 0.
        Assert.Equal(new Vector3(-5.06f, -4.1f, 0.04f), view.Buttons[5].trans.position, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(5.02f, -4.1f, 0f), view.Buttons[9].trans.position, new Vector3Comparer(1e-4f));
        // Every object the six sceneries' tables name exists: no "has no object" line, no missing animation.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void SeveralFingersAtOnceSoundOnlyTheButtonsTheyLiftOverTheButtonTheyPressed()
    {
        // Any set but the first would do equally well; this one makes the expected clip names
        // begin with sound_2.
        SelectSet(2);
        // Finger a: press 7 (sounds on lift, not on press). b: press 3, slide off, lift on the
        // scenery. c: press 1, lift over 2. d: press 8, slide off and back, lift over it.
        game.Host.TouchDown(0, OnButton(7));
        game.Host.TouchDown(1, OnButton(3));
        game.Host.TouchDown(2, OnButton(1));
        game.Host.TouchDown(3, OnButton(8));
        game.Step();
        Assert.True(Pressed(7) && Pressed(3) && Pressed(1) && Pressed(8));
        Assert.False(Pressed(2));
        // The press has been handled by now, so a sound triggered by pressing would already show
        // here.
        Assert.Equal(0, Playing("sound_2_7"));

        game.Host.TouchMove(1, OnScenery);
        game.Host.TouchMove(2, OnButton(2));
        game.Host.TouchMove(3, OnScenery);
        game.Step();
        Assert.True(Pressed(7));
        // Leaving the button clears its pressed look although the finger is still down.
        Assert.False(Pressed(3) || Pressed(1) || Pressed(8));
        Assert.False(Pressed(2)); // a finger pressed elsewhere never presses the button it is over

        game.Host.TouchMove(3, OnButton(8));
        game.Step();
        Assert.True(Pressed(8)); // back on its own button: pressed again

        // The four lifts share one frame, so they also show that lifts of different fingers do not
        // cancel each other.
        game.Host.TouchUp(0, OnButton(7));
        game.Host.TouchUp(1, OnScenery);
        game.Host.TouchUp(2, OnButton(2));
        game.Host.TouchUp(3, OnButton(8));
        game.Step();
        Assert.Equal(1, Playing("sound_2_7"));
        Assert.Equal(1, Playing("sound_2_8"));
        // Covers the button left behind by b, the one left by c, and the one that c lifted over.
        Assert.Equal(0, Playing("sound_2_3") + Playing("sound_2_1") + Playing("sound_2_2"));
        game.Step();
        Assert.All(Enumerable.Range(1, 10), k => Assert.False(Pressed(k)));
    }

    [Fact]
    public void TwoFingersOnOneButtonSoundItTwiceUnlessTheyLiftWithinATenthOfASecond()
    {
        var p = OnButton(5);
        game.Host.TouchDown(0, p);
        game.Host.TouchDown(1, p);
        game.Step();
        game.Host.TouchUp(0, p);
        game.Step(); // 1/60 s later: the repeat guard drops the second
        game.Host.TouchUp(1, p);
        game.Step();
        // Both lifts lie well inside the 0.2 s that Playing looks back, so a second voice would
        // have been counted.
        Assert.Equal(1, Playing("sound_1_5"));

        game.Step(70); // the first has rung out
        game.Host.TouchDown(0, p);
        game.Host.TouchDown(1, p);
        game.Step();
        game.Host.TouchUp(0, p);
        // Eight frames at 60 a second are about 0.133 s.
        game.Step(8); // well over 0.1 s
        game.Host.TouchUp(1, p);
        game.Step();
        // Counts voices at any position instead of using Playing, whose 0.2 s limit is close to
        // the age of the first voice.
        Assert.Equal(2, AudioManager.Instance.soundsPlayers.Count(c => c.source.Required().isPlaying && c.source.Required().clip?.name == "sound_1_5"));
    }

    [Fact]
    public void AFingerThatBeginsOnTheSceneryThrowsFireworksThatFollowItAndNeverSoundsAButton()
    {
        // Shown copies of the pooled effect, wherever the pool keeps them.
        int Sparks() => game.Runtime.Roots.SelectMany(r => r.FindAllBelow<ParticleSpray>())
            .Count(ps => ps.node.name.StartsWith("EfcFireworks") && ps.node.liveInTree);
        game.Host.TouchDown(0, OnScenery);
        game.Step();
        Assert.Equal(1, Sparks());
        // Drawn by the UI camera, under the finger.
        var shown = game.Runtime.Roots.SelectMany(r => r.FindAllBelow<ParticleSpray>()).First(ps => ps.node.name.StartsWith("EfcFireworks"));
        Assert.Equal(5, shown.node.layer);
        // The effect's position is projected back to the screen and its depth dropped, to be
        // compared with the finger in the same units.
        var at = UIManager.Instance.uiCamera.Required().WorldToScreen(shown.placement.position);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), OnScenery) < 1, $"fireworks at {at}, the finger at {OnScenery}");
        game.Host.TouchMove(0, OnButton(4)); // across a button: still fireworks, no press
        game.Step(5);
        // A resting finger throws one effect a frame: one from the press and five from these
        // steps, with the earliest still alive.
        Assert.Equal(6, Sparks());
        Assert.False(Pressed(4));
        game.Host.TouchUp(0, OnButton(4));
        game.Step();
        // Lifting over a button does not sound it, because this finger did not begin there.
        Assert.Equal(0, Playing("sound_1_4"));
    }

    [Fact]
    public void FingersThatBeginOnTheSetButtonsOrTheBackButtonNeverPressASoundButton()
    {
        game.Host.TouchDown(0, OnUi(view.SetButtons[2].Required()));
        game.Host.TouchDown(1, OnUi(view.GetChild("BtnBack").Required()));
        game.Step();
        // The record marks a finger that began on the interface; the moves below check that the
        // mark still holds once it is over a sound button.
        Assert.True(view.Record(0).isTouchUI && view.Record(1).isTouchUI);
        game.Host.TouchMove(0, OnButton(1));
        game.Host.TouchMove(1, OnButton(2));
        game.Step(3);
        Assert.False(Pressed(1) || Pressed(2));
        game.Host.TouchUp(0, OnButton(1));
        game.Host.TouchUp(1, OnButton(2));
        game.Step();
        Assert.Equal(0, Playing("sound_1_1") + Playing("sound_1_2"));
    }

    [Fact]
    public void ElevenFingersAllWorkButWithTwelveDownNothingIsDispatched()
    {
        // Ten fingers rest on the scenery; the eleventh (finger id 10) presses button 6.
        for (int c = 0; c < 10; c++) game.Host.TouchDown(c, game.Host.WorldToScreen(new Vector3(-6 + c, 1.5f, 0)));
        game.Step();
        game.Host.TouchDown(10, OnButton(6));
        game.Step();
        Assert.True(Pressed(6));
        // Records are looked up by finger id, so the eleventh finger is record 10; button 6 is
        // index 5.
        Assert.Same(view.Buttons[5].trans, view.Record(10).downTouchBtn);

        game.Host.TouchDown(11, OnButton(9)); // a twelfth: that frame nothing at all is dispatched
        game.Step();
        // Button 6 loses its pressed look as well, though finger 10 has neither moved nor lifted.
        Assert.All(Enumerable.Range(1, 10), k => Assert.False(Pressed(k)));
        Assert.Null(view.Record(11).downTouchBtn);
    }

    [Fact]
    public void ChoosingASetShowsItsScenerySelectMarkIconsAndSoundsAndStartsItsSceneryFromTheBeginning()
    {
        SelectSet(4);
        // Half a second of motion carries the ball measurably away from its resting height.
        game.Step(30);
        var ball = view.Anims[3].Required().AnimRoot.Required().FindPath("Ball").Required();
        float restY = -0.55f;
        Assert.NotEqual(restY, ball.localPosition.Y, 3); // bobbing

        SelectSet(4); // chosen again: back to its starting pose (a frame ago), then moving again
        // SelectSet steps two frames, so the ball may already have moved a little; the margin of
        // 0.012 allows for that.
        Assert.InRange(ball.localPosition.Y, restY - 0.012f, restY + 0.012f);
        Assert.Equal(3, view.SelectSoundIndex);
        for (int i = 0; i < SoundView.SOUND_NUM; i++)
        {
            Assert.Equal(i == 3, view.Sceneries[i].Required().node.liveSelf);
            Assert.Equal(i == 3, view.SetButtons[i].Required().FindPath("Select").Required().node.liveSelf);
            // All is true for an empty list, so each hidden scenery needs at least one animation,
            // and one that is not playing.
            Assert.Equal(i == 3, view.Anims[i].Required().Anims.All(a => a.Playing));
        }
        // The count stops at six because the icon entries after those are null.
        Assert.All(view.Buttons, b => Assert.True(b.icons[3].Required().node.liveSelf && b.icons.Take(6).Count(i => i.Required().node.liveSelf) == 1));
        Assert.Equal("sound_4_1", view.CurSoundNames[0]);

        game.Host.TouchDown(0, OnButton(1));
        game.Step();
        game.Host.TouchUp(0, OnButton(1));
        game.Step();
        Assert.Equal(1, Playing("sound_4_1"));
    }

    [Fact]
    public void TheHouseClockShowsTheLocalTimeAndFollowsItAsTimePasses()
    {
        // Folds an angle into 0 up to 360. The remainder keeps its sign in C#, so -30 has 360
        // added and becomes 330.
        static float Turn(Placement t) => ((t.localAngles.Z % 360) + 360) % 360;
        SelectSet(2);
        var clock = view.Anims[1].Required().AnimRoot.Required().FindPath("Clock1").Required();
        game.Step();
        // Read after the step and with no further step before the comparisons, so the hands and
        // this value show the same moment.
        var now = game.Runtime.Time.now;
        // Clockwise is negative about Z: at 3:30 the hour hand has turned 3.5 * 30 = 105 degrees,
        // expected here as 255.
        float Expected(double degrees) => (float)(((-degrees % 360) + 360) % 360);
        Assert.Equal(Expected((now.Hour % 12 + now.Minute / 60.0) * 30), Turn(clock.FindPath("Hour").Required()), 1);
        Assert.Equal(Expected(now.Minute * 6), Turn(clock.FindPath("Minute").Required()), 1);
        Assert.Equal(Expected(now.Second * 6), Turn(clock.FindPath("Second").Required()), 1);

        // More than a minute, so the minute changes whatever second the test starts on.
        game.Host.StepSeconds(75);
        var later = game.Runtime.Time.now;
        Assert.NotEqual(now.Minute, later.Minute);
        Assert.Equal(Expected(later.Minute * 6), Turn(clock.FindPath("Minute").Required()), 1);
        Assert.Equal(Expected((later.Hour % 12 + later.Minute / 60.0) * 30), Turn(clock.FindPath("Hour").Required()), 1);
    }

    [Fact]
    public void AClipMissingFromTheStoreLeavesItsButtonSilentAndTheRestWorking()
    {
        // The shipped store with the farm's pack rewritten without the pig.
        string store = Directory.CreateTempSubdirectory("plinkaboo-sounds-").FullName;
        string shipped = Path.Combine(AppContext.BaseDirectory, "audio");
        // Every other pack is copied unchanged, so the farm's pack is the one difference from the
        // shipped store.
        foreach (var f in Directory.GetFiles(shipped, "*" + AudioClipStore.PackExtension))
            if (Path.GetFileName(f) != "sounds1" + AudioClipStore.PackExtension) File.Copy(f, Path.Combine(store, Path.GetFileName(f)));
        // The clips are loaded lazily while Write walks the sequence, so the shipped store must
        // stay open around the whole call.
        using (var full = new AudioClipStore(shipped))
            AudioPack.Write(Path.Combine(store, "sounds1" + AudioClipStore.PackExtension),
                Enumerable.Range(1, 10).Where(k => k != 3).Select(k => "sound_1_" + k)
                    .Select(n => (n, full.Load(n).Required(n).Samples.ToArray(), 1, full.Find(n).Required(n).SourceHash)));
        // Replaces the host and view made by the constructor; the helpers below then act on the
        // new ones.
        Open(store);

        // Button 3 has lost its clip; button 4, tapped after it, shows that the failure did not
        // stop later sounds.
        foreach (int k in new[] { 3, 4 })
        {
            game.Host.TouchDown(0, OnButton(k));
            game.Step();
            game.Host.TouchUp(0, OnButton(k));
            game.Step();
        }
        Assert.Equal(0, Playing("sound_1_3"));
        Assert.Equal(1, Playing("sound_1_4"));
        // Exactly one error may name the clip: the loss is reported, and not repeated.
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("sound_1_3"));
        Directory.Delete(store, true);
    }

    /// <summary>
    /// Treats positions as equal within a distance, for coordinates that come out of float
    /// arithmetic.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that are merely close must still share a hash code, which a hash of their
        /// components could not promise; a constant can.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
