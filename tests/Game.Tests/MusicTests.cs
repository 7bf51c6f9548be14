/*
 * Plays the keyboard screen with simulated fingers and checks lit keys, spawned effects, song
 * volume and scenery movement frame by frame. The constructor waits until the screen takes
 * touches, so each test begins with song one chosen, its track running at volume 0 and its scenery
 * still. Key positions are turned into screen points through the host, and button positions
 * through the UI camera. Volume and movement depend on elapsed time, so the numbers of steps are
 * part of what is tested.
 */
using System.Numerics;
using Game.Main.View;
using Game.Main.View.Anim;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The keyboard screen on the content the build ships (its template, sceneries and songs), opened
/// from the menu through the real screen protocol. Frames are 1/60 s.
/// </summary>
public class MusicTests : IDisposable
{
    readonly GameHost game;
    readonly MusicView view;

    /// <summary>
    /// The test runner accepts only one public constructor, so the one that takes a store is
    /// private; the nested class uses it to run the same set-up on an empty store.
    /// </summary>
    public MusicTests() : this(null) { }

    MusicTests(string? audioStore)
    {
        game = new GameHost(ClientConfig.DefaultRootPath, start: false, screens: true, audioStore: audioStore);
        // Both waits also require the loading cover to be closed, and the second requires
        // CanTouch, because touches sent before that would play nothing.
        Assert.True(game.Host.StepUntil(() => Client.Instance?.Controller?.MainView?.IsOpen == true && !Client.Instance.Controller.LoadingView.Required().IsOpen, 1500));
        var controller = Client.Instance.Required().Controller.Required();
        controller.OpenView(ViewType.MUSIC, null);
        Assert.True(game.Host.StepUntil(() => controller.ContentView is MusicView v && v.CanTouch && !controller.LoadingView.Required().IsOpen, 600));
        view = (MusicView)controller.ContentView.Required();
    }

    public void Dispose() => game.Dispose();

    static SoundVoice Music => AudioManager.Instance.musicPlayer.Required();
    MusicView.MusicButton White(int i) => view.Keys[i];
    /// <summary>
    /// Keys holds the 21 white keys first and the 15 black ones after them, so Black(3) is
    /// Keys[24].
    /// </summary>
    MusicView.MusicButton Black(int i) => view.Keys[21 + i];
    /// <summary>
    /// dy shifts the finger in world units. The centres of the black keys are 0.68 above those of
    /// the white ones, so a dy of -1 keeps a slide along the white keys away from them.
    /// </summary>
    Vector2 On(MusicView.MusicButton key, float dy = 0) => game.Host.WorldToScreen(key.trans.position + new Vector3(0, dy, 0));
    int Spawned(string prefix) => GamePoolManager.Instance.spawnPool.Spawned.Count(t => t.name.StartsWith(prefix));
    ViewAnim Anim(int song) => view.Sceneries[song].node.Get<ViewAnim>().Required($"the animation of scenery {song}");
    /// <summary>
    /// A lazy query: each use asks the keys again, so it shows their state after the latest step.
    /// </summary>
    IEnumerable<MusicView.MusicButton> Lit => view.Keys.Where(k => k.Pressed);

    /// <summary>Where a UI element is on the screen: the UI camera's view of its world point.</summary>
    Vector2 ScreenOf(Placement ui)
    {
        var cam = UIManager.Instance.uiCamera.Required();
        var p = cam.WorldToScreen(ui.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Sends the finger's position again before each step, so the number of frames is also the
    /// number of steps taken.
    /// </summary>
    void Hold(int contact, Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Host.TouchMove(contact, at);
            game.Step();
        }
    }

    /// <summary>
    /// The finger is down for the given number of frames, the first one included, and one more step
    /// handles the lift, so a tap of 6 takes 7 steps.
    /// </summary>
    void Tap(int contact, Vector2 at, int frames = 6)
    {
        game.Host.TouchDown(contact, at);
        game.Step();
        Hold(contact, at, frames - 1);
        game.Host.TouchUp(contact, at);
        game.Step();
    }

    [Fact]
    public void OpensOnSongOneWithItsSceneryAndMarkTheTrackSilentAndTheSceneryStill()
    {
        Assert.Equal(0, view.SelectMusicIndex);
        Assert.Equal(6, view.Sceneries.Count);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(i == 0, view.Sceneries[i].node.liveSelf);
            Assert.Equal(i == 0, view.SongButtons[i].FindPath("Select").Required().node.liveSelf);
            Assert.Equal(new Vector3(0, 0, 3), view.Sceneries[i].position);
        }
        Assert.Equal("music_music_1", Music.clip?.name);
        Assert.True(Music.isPlaying);
        // The track already runs at volume 0, so playing a key has only to raise the volume.
        Assert.Equal(0f, Music.volume);
        Assert.False(view.IsMusicPlaying);
        game.Step(30);
        Assert.Equal(new Vector3(3, 0.55f, 3), view.Sceneries[0].FindPath("Anim/Ship").Required().position); // the boat waits at its mooring
        Assert.Empty(Lit);
        // Every scenery found every object its movement names, and nothing else went wrong.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(0, -12.45f, -3.46f, 0f)]
    [InlineData(20, 12.55f, -3.46f, 0f)]
    [InlineData(21, -11.825f, -2.78f, -0.1f)] // the first black key, right of the first white key
    [InlineData(35, 11.925f, -2.78f, -0.1f)]  // the last black key, over column 19
    public void KeysStandWhereTheKeyboardPlacesThem(int index, float x, float y, float z)
    {
        Assert.Equal(36, view.Keys.Count);
        // White keys are 1.25 apart: -12.45 + 20 × 1.25 = 12.55. Black keys start half a column
        // further right at -11.825, and column 19 gives -11.825 + 19 × 1.25 = 11.925.
        var p = view.Keys[index].trans.position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.All(view.Keys, k => Assert.Equal(8, k.trans.node.layer));
        // Black keys sit over the white ones in groups of three and two.
        var blackColumns = view.Keys.Skip(21).Select(k => (int)MathF.Round((k.trans.position.X + 11.825f) / 1.25f));
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 7, 8, 9, 11, 12, 14, 15, 16, 18, 19 }, blackColumns);
    }

    [Fact]
    public void ATapLightsTheKeyThrowsANoteAndSwellsTheSongThenTwoSecondsLaterItAllWindsDown()
    {
        var key = White(9);
        game.Host.TouchDown(1, On(key));
        game.Step();
        Assert.True(key.Pressed);
        Assert.Equal(new[] { key }, Lit);
        Assert.Equal(1, Spawned("EfcNote"));
        var note = GamePoolManager.Instance.spawnPool.Spawned.Single();
        // The note is a UI object, so the key's scene position has to be converted before the two
        // can be compared.
        Assert.Equal(UIManager.Instance.WorldToUIWorldPoint(key.trans.position), note.position);
        Assert.True(view.IsMusicPlaying);
        Assert.True(Anim(0).Anims.All(a => a.Playing));

        // Up to full volume in a quarter of a second.
        Hold(1, On(key), 14);
        // Fifteen frames have passed since the touch, and at a fifteenth a frame the volume is at
        // or just short of full. The two further frames below must bring it to exactly 1 and not
        // beyond.
        Assert.InRange(view.MusicVolume, 0.9f, 1f);
        Hold(1, On(key), 2);
        Assert.Equal(1f, view.MusicVolume);

        game.Host.TouchUp(1, On(key));
        game.Step();
        Assert.Empty(Lit);
        int frames = 0;
        while (view.IsMusicPlaying && frames < 300) { game.Step(); frames++; }
        Assert.InRange(frames, 119, 121); // two seconds untouched
        Assert.DoesNotContain(Anim(0).Anims, a => a.Playing);
        Assert.InRange(view.MusicVolume, 0.98f, 1f); // the stopping frame already turned it down
        // The stopping frame took off a sixtieth. Thirty more leave about 0.48, and the next 31 go
        // past zero, so the exact 0 below also checks that the volume is held there.
        game.Step(30);
        Assert.InRange(view.MusicVolume, 0.45f, 0.55f); // falling by one a second
        game.Step(31);
        Assert.Equal(0f, view.MusicVolume);
        Assert.Equal(0f, Music.volume);
    }

    [Fact]
    public void ASongTappedSteadilyKeepsPlayingSinceUntouchedTimeCountsFromTheLastKeyHeld()
    {
        // A short tap every 1.5 s: 1.4 s of each is untouched, far more than 2 s in all.
        for (int i = 0; i < 6; i++)
        {
            // Seven steps for the tap and 84 of waiting make about 1.5 s. The lift step counts as
            // untouched too, so the timer ends near 85 / 60 = 1.42 s, under the two seconds that
            // stop the song.
            Tap(1, On(White(4 + i)), 6);
            game.Step(84);
            Assert.True(view.IsMusicPlaying, $"still playing after tap {i + 1}");
            Assert.Equal(1f, view.MusicVolume);
        }
        Assert.InRange(view.UntouchTimer, 1.3f, 1.5f);
    }

    [Fact]
    public void SlidingAcrossKeysThrowsANoteOnEachKeyEnteredAHeldKeyRepeatsAndTheSceneryGetsSparkles()
    {
        game.Host.TouchDown(1, On(White(3), -1));
        game.Step();
        for (int i = 4; i <= 8; i++)
        {
            game.Host.TouchMove(1, On(White(i), -1));
            game.Step();
            Assert.True(White(i).Pressed);
            Assert.Single(Lit);
        }
        // One note for the key first touched and one for each of the five keys entered afterwards.
        Assert.Equal(6, Spawned("EfcNote"));

        // Held still: one more note every 0.3 s.
        Hold(1, On(White(8), -1), 60);
        // Sixty frames are one second, which holds three intervals of 0.3 s. A fourth note is
        // allowed because the interval may already have been partly used when the count began.
        Assert.InRange(Spawned("EfcNote"), 6 + 3, 6 + 4);

        // Off the keys, over the scenery: a sparkle nearly every frame.
        var sky = game.Host.WorldToScreen(new Vector3(0, 1.5f, 0));
        game.Host.TouchMove(1, sky);
        game.Step();
        Hold(1, sky, 10);
        Assert.InRange(Spawned("EfcFireworks"), 10, 11);
        Assert.Empty(Lit);
    }

    [Fact]
    public void SixFingersPlaySixKeysAndASeventhFingerIsIgnored()
    {
        // The fingers land on white keys 2, 4, 6 up to 14, all in one frame, so the order in which
        // they went down decides which of them is the seventh.
        for (int f = 0; f < 7; f++) game.Host.TouchDown(f + 1, On(White(2 + 2 * f)));
        game.Step();
        for (int f = 0; f < 6; f++) Assert.True(White(2 + 2 * f).Pressed, $"finger {f}");
        Assert.False(White(14).Pressed);
        Assert.Equal(6, Spawned("EfcNote"));
        // Records count from 0, so number 6 belongs to the seventh finger, and it must never have
        // been given a key.
        Assert.Null(view.Record(6).lastTouchBtn);
    }

    [Fact]
    public void FingersSixToElevenAloneStartNothing()
    {
        // Six fingers resting on the scenery's sky take ids 0–5 but play nothing...
        var sky = game.Host.WorldToScreen(new Vector3(0, 2, 0));
        for (int f = 0; f < 6; f++) game.Host.TouchDown(f + 1, sky + new Vector2(f * 3, 0));
        game.Step();
        // Counted before the other fingers arrive: one sparkle for each of the six resting
        // fingers, which shows that those fingers were seen and not merely ignored.
        int sparkles = Spawned("EfcFireworks");
        // ...so fingers 6 to 11 land on keys: none lights, no note, no song.
        for (int f = 6; f < 11; f++) game.Host.TouchDown(f + 1, On(White(f)));
        game.Step();
        for (int f = 6; f < 11; f++) Hold(f + 1, On(White(f)), 0);
        game.Step(5);
        Assert.Empty(Lit);
        Assert.Equal(0, Spawned("EfcNote"));
        Assert.False(view.IsMusicPlaying);
        Assert.Equal(6, sparkles);
    }

    [Theory]
    [InlineData("BtnBack")]
    [InlineData("BtnMusic2")]
    public void ATouchThatBeginsOnAButtonNeverPlaysKeysEvenSlidingOntoThem(string button)
    {
        // The place where a touch begins decides for its whole life. The finger goes on to three
        // keys and then rests on the last, so neither entering nor holding a key may count.
        var start = ScreenOf(view.transform.Required().FindPath(button).Required(button));
        game.Host.TouchDown(1, start);
        game.Step();
        foreach (var i in new[] { 8, 9, 10 })
        {
            game.Host.TouchMove(1, On(White(i)));
            game.Step();
        }
        Hold(1, On(White(10)), 20);
        Assert.Empty(Lit);
        Assert.Equal(0, Spawned("EfcNote"));
        Assert.False(view.IsMusicPlaying);
    }

    [Fact]
    public void AnotherSongWhileKeysAreHeldStartsSilentAndSwellsAgainTheSameSongOnlyRewinds()
    {
        var key = White(10);
        game.Host.TouchDown(1, On(key));
        Hold(1, On(key), 30);
        Assert.Equal(1f, view.MusicVolume);

        // The song is changed by a direct call so that the finger can stay on its key. The key is
        // still held afterwards, which is why the music starts to rise again in the very next
        // frame.
        view.SetSelectMusic(2);
        Assert.Equal("music_music_3", Music.clip?.name);
        Assert.Equal(0f, Music.volume);
        Assert.True(view.Sceneries[2].node.liveSelf && !view.Sceneries[0].node.liveSelf);
        Assert.True(view.SongButtons[2].FindPath("Select").Required().node.liveSelf);
        Assert.False(view.SongButtons[0].FindPath("Select").Required().node.liveSelf);
        game.Host.TouchMove(1, On(key));
        game.Step();
        Assert.True(view.IsMusicPlaying);
        // One frame of the rise from 0 is 1/15, about 0.067.
        Assert.InRange(view.MusicVolume, 0.06f, 0.07f); // the next frame, rising again
        Hold(1, On(key), 60);
        Assert.True(Anim(2).Anims.All(a => a.Playing));

        // The song already chosen: silent again and its scenery back at rest, the track not restarted.
        float before = Music.time;
        Assert.True(before > 0.9f);
        view.SetSelectMusic(2);
        Assert.Equal(0f, Music.volume);
        Assert.DoesNotContain(Anim(2).Anims, a => a.Playing);
        Assert.Equal(-1.05f, view.Sceneries[2].FindPath("Anim/Monster4").Required().position.Y, 3);
        game.Step();
        // A restarted track would be back near 0 here, while the time noted before was above 0.9.
        Assert.True(Music.time >= before);
    }

    [Fact]
    public void TheSongButtonsChooseTheirSongs()
    {
        // Counting down from 6 makes each tap a real change, since song one is the choice on
        // opening. Clip names count from 1 and the index from 0.
        for (int n = 6; n >= 1; n--)
        {
            var at = ScreenOf(view.SongButtons[n - 1]);
            game.Host.TouchDown(1, at);
            game.Step();
            game.Host.TouchUp(1, at);
            game.Step();
            Assert.Equal(n - 1, view.SelectMusicIndex);
            Assert.Equal($"music_music_{n}", Music.clip?.name);
        }
        Assert.Empty(Lit);
    }

    [Fact]
    public void TheBackButtonTakesNoMoreTouchesAndTheSongStopsWithTheScreen()
    {
        var at = ScreenOf(view.transform.Required().FindPath("BtnBack").Required());
        game.Host.TouchDown(1, at);
        game.Step();
        game.Host.TouchUp(1, at);
        game.Step();
        Assert.False(view.CanTouch);
        Assert.Contains(AudioManager.Instance.soundsPlayers, p => p.source.Required().clip?.name == "sound_touch" && p.source.Required().isPlaying);
        game.Host.TouchDown(2, On(White(5)));
        game.Step();
        Assert.Empty(Lit);
        // The menu can be open while the loading cover still lies over it, so the wait ends only
        // when the keyboard screen is gone and the cover is closed as well.
        Assert.True(game.Host.StepUntil(() => Client.Instance.Required().Controller.Required().MainView?.IsOpen == true && Client.Instance.Required().Controller.Required().ContentView is not MusicView && !Client.Instance.Required().Controller.Required().LoadingView.Required().IsOpen, 300));
        Assert.NotEqual("music_music_1", Music.clip?.name);
        Assert.Null(game.Host.Find("Panel"));
    }

    [Fact]
    public void TheRoadTripSpinsEveryTyreOfTheCarAfterItsTenOtherMovements()
    {
        var anim = Anim(4);
        Assert.IsType<MusicAnim5>(anim);
        var tyres = view.Sceneries[4].FindPath("Anim/Car/Tyre").Required();
        // The count is taken from the template, so the test holds for any number of tyres.
        // Skipping ten relies on the tyres being added after the fixed movements.
        Assert.Equal(10 + tyres.ChildCount, anim.Anims.Count);
        Assert.All(anim.Anims.Skip(10), a => Assert.IsType<RotateAnimObject>(a));
        Assert.Equal(new[] { typeof(MusicAnim1), typeof(MusicAnim2), typeof(MusicAnim3), typeof(MusicAnim4), typeof(MusicAnim5), typeof(MusicAnim6) },
            Enumerable.Range(0, 6).Select(i => Anim(i).GetType()));
    }

    [Fact]
    public void TheSceneryMovesWhileThePlayerPlaysAndComesBackToRestAfterwards()
    {
        view.SetSelectMusic(4);
        var road = view.Sceneries[4].FindPath("Anim/Loop1").Required().ChildAt(0);
        var tyre = view.Sceneries[4].FindPath("Anim/Car/Tyre").Required().ChildAt(0);
        float x0 = road.position.X;
        game.Host.TouchDown(1, On(Black(3)));
        // The touch and 59 held frames make about a second, enough for the road to move one unit.
        Hold(1, On(Black(3)), 59);
        Assert.True(Black(3).Pressed);
        Assert.Equal(x0 - 1, road.position.X, 1); // a unit a second to the left
        Assert.NotEqual(0f, tyre.localAngles.Z);
        game.Host.TouchUp(1, On(Black(3)));
        // 130 frames are a little more than the two untouched seconds, so the position is noted
        // after the movement has stopped; the 30 frames that follow must then change nothing.
        game.Step(130);
        float stopped = road.position.X;
        game.Step(30);
        Assert.Equal(stopped, road.position.X);
    }

    /// <summary>A store with no songs in it: the screen is silent and still plays.</summary>
    public sealed class WithoutSongs : IDisposable
    {
        /// <summary>
        /// A new folder for each test. The host is disposed at the end of the test method, and the
        /// folder is deleted after that.
        /// </summary>
        readonly string empty = Directory.CreateTempSubdirectory("plinkaboo-nosongs-").FullName;

        public void Dispose() => Directory.Delete(empty, true);

        [Fact]
        public void AMissingTrackLeavesTheScreenSilentButPlayable()
        {
            using var t = new MusicTests(empty);
            var key = t.White(7);
            t.game.Host.TouchDown(1, t.On(key));
            t.Hold(1, t.On(key), 10);
            Assert.True(key.Pressed);
            // IsMusicPlaying follows the keys and not the sound: it is true although the player
            // has no clip.
            Assert.True(t.view.IsMusicPlaying);
            Assert.Equal(1, t.Spawned("EfcNote"));
            Assert.Null(Music.clip);
            Assert.Contains(t.game.Log.Lines, l => l.Message.Contains("music_music_1"));
        }
    }
}
