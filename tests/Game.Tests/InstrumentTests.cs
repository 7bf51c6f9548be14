/*
 * Plays the instrument view as a child would, with touches sent to a running host, and checks the
 * notes, poses, pressed keys and effects that follow. The constructor writes a sound store and the
 * view's bundles, opens the view through the controller and waits until it takes touches; each
 * test starts from there with instrument 1 selected. Touches take effect only when the host steps,
 * so a test queues them, steps, then looks. Started notes are read through Sounds, which remembers
 * its place between calls, so tests call it once beforehand to discard earlier sounds.
 */
using System.Text;
using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The instrument view, opened from the menu, on a small template of the tests' own: nine
/// characters on one small rig (character 7 has lost its animator), ten keys with boxes a unit
/// wide, and a store of ninety short notes.
/// </summary>
public class InstrumentTests : IDisposable
{
    /// <summary>
    /// The tests lean on these lengths: a pose lasts 0.5 s and a standby at most 1.5 s, against
    /// steps of a sixtieth of a second. There are four poses for all characters, so an instrument
    /// that uses only three does so by the view's rule, not for want of a fourth.
    /// </summary>
    const string Rig = """
        rig insfixture
        parts assets/sprite/none
        mix 0.1
        bone body
        animation standby1 length=1
          rotate body 0:0 0.5:5 1:0
        animation standby2 length=1.5
          rotate body 0:0 0.75:-5 1.5:0
        animation pose1 length=0.5
          rotate body 0:0 0.25:20 0.5:0
        animation pose2 length=0.5
          rotate body 0:0 0.25:-20 0.5:0
        animation pose3 length=0.5
          rotate body 0:0 0.25:10 0.5:0
        animation pose4 length=0.5
          rotate body 0:0 0.25:-10 0.5:0
        """;

    /// <summary>
    /// Builds the view's template as JSON. In the strings opened with two dollar signs a single
    /// brace is literal JSON and a doubled one inserts a value, so keep the two apart when editing.
    /// </summary>
    static string Template()
    {
        string Character(int n) => n == 7
            ? """{ "name": "7", "children": [ { "name": "Anim" } ] }"""
            : $$"""{ "name": "{{n}}", "children": [ { "name": "Anim", "components": [ { "type": "PartAnimator", "rig": "insfixture" } ] } ] }""";
        // The box is 1.2 wide while keys stand 1.27 apart, so neighbouring boxes do not overlap
        // and a point near a key's centre hits that key alone.
        string Key(int n) => $$"""{ "name": "Btn{{n}}", "components": [ { "type": "SpriteDrawer" }, { "type": "HitBox", "size": [1.2, 1.2] } ], "children": [ { "name": "Down", "components": [ { "type": "SpriteDrawer" } ] } ] }""";
        // Buttons are 100 wide and 110 apart: button 1 sits at -390 and button 9 at 490, leaving a
        // gap of 10 between neighbours.
        string Button(int n) => $$"""{ "name": "BtnInstrument{{n}}", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "sizeOverAnchors": [100, 100], "anchorOffset": [{{n * 110 - 500}}, -70] }, { "type": "Picture" } ], "children": [ { "name": "Select", "components": [ { "type": "LayoutRect" } ] } ] }""";
        // The nested spray lets the colour test see that the tint reaches children as well as the
        // effect's root.
        string Effect(string name) => $$"""{ "name": "{{name}}", "components": [ { "type": "ParticleSpray" } ], "children": [ { "name": "Sparks", "components": [ { "type": "ParticleSpray" } ] } ] }""";
        return $$"""
        { "name": "InstrumentView", "layer": 5,
          "components": [ { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOverAnchors": [0, 0], "anchorOffset": [0, 0] } ],
          "children": [
            { "name": "Prefabs", "children": [
                { "name": "BG", "components": [ { "type": "SpriteDrawer" } ] },
                { "name": "BtnBG", "components": [ { "type": "SpriteDrawer" } ] },
                { "name": "Anim", "children": [ {{string.Join(",", Enumerable.Range(1, 9).Select(Character))}} ] },
                {{string.Join(",", Enumerable.Range(1, 10).Select(Key))}} ] },
            {{string.Join(",", Enumerable.Range(1, 9).Select(Button))}},
            { "name": "Effects", "children": [ {{string.Join(",", new[] { "EfcFireworks", "EfcNote1", "EfcNote2", "EfcNote3" }.Select(Effect))}} ] },
            { "name": "BtnBack", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeOverAnchors": [150, 150], "anchorOffset": [110, -110] }, { "type": "Picture" } ] }
          ] }
        """;
    }

    readonly GameHost game;
    readonly InstrumentView view;
    readonly string store;
    /// <summary>
    /// Ring slot that Sounds read last; it moves only there, and the next call goes on from it.
    /// </summary>
    int ringSeen;

    public InstrumentTests()
    {
        store = Directory.CreateTempSubdirectory("plinkaboo-ins-").FullName;
        var note = new float[2400]; // 50 ms: a note is over before the next test step looks
        Array.Fill(note, 0.1f);
        // Ninety notes, named by the view's own SoundName so that the store and the view agree,
        // plus the touch sound that the back button plays. The pack has to be on disk before the
        // host is given the store's path.
        AudioPack.Write(Path.Combine(store, "instrument.pak"),
            Enumerable.Range(1, 9).SelectMany(n => Enumerable.Range(1, 10).Select(k => (InstrumentView.SoundName(n, k), note, 1, new byte[32])))
                .Append(("sound_touch", note, 1, new byte[32])));
        game = new GameHost(start: false, screens: true, audioStore: store);
        ScreenFixtures.WriteAll(game);
        game.Write(new BundleWriter("prefabs/ui/instrumentview")
            .Add("instrumentview", AssetKind.Template, Encoding.UTF8.GetBytes(Template()))
            .Add("insfixture", AssetKind.Rig, Encoding.UTF8.GetBytes(Rig)));
        // Client, controller and main view may still be null in early steps; comparing with true
        // turns such a null into "not yet" instead of an exception.
        Assert.True(game.Host.StepUntil(() => Client.Instance?.Controller?.MainView?.IsOpen == true && !Client.Instance.Controller.LoadingView.Required().IsOpen, 1200));
        var controller = Client.Instance.Required().Controller.Required();
        controller.OpenView(ViewType.INSTRUMENT, null);
        // IsOpen alone is not enough: the tests send touches straight away, so CanTouch must be on
        // and the loading view gone.
        Assert.True(game.Host.StepUntil(() => controller.ContentView is InstrumentView v && v.IsOpen && v.CanTouch && !controller.LoadingView.Required().IsOpen, 600));
        view = (InstrumentView)controller.ContentView.Required();
        // Discards whatever sounded while the menu and the view opened, so that a test's first
        // reading holds only its own notes.
        Sounds();
    }

    /// <summary>
    /// The host goes first because it uses the store. A directory that still cannot be deleted is
    /// left behind rather than failing a test that passed.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        try { Directory.Delete(store, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keys are numbered from 1 here and from 0 in Btns. The offset dx is in world units, so
    /// anything well inside 0.6 either way stays on the key.
    /// </summary>
    Vector2 KeyAt(int k, float dx = 0) => game.Host.WorldToScreen(view.Btns[k - 1].trans.position + new Vector3(dx, 0, 0));
    Vector2 Empty => game.Host.WorldToScreen(new Vector3(0, 1.5f, 0));
    /// <summary>
    /// Throws when the selected character has no animator, so tests of instrument 7 look at CurAnim
    /// itself.
    /// </summary>
    string? Anim => view.CurAnim.Required().CurrentAnimationName;

    /// <summary>
    /// UI nodes are seen by the UI camera, so their screen points come from it and not from the
    /// host's WorldToScreen, which serves the scene.
    /// </summary>
    static Vector2 OnUi(Placement t)
    {
        var s = UIManager.Instance.uiCamera.Required().WorldToScreen(t.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The sounds started since the last call, in order, read off the short-sound ring.</summary>
    List<string?> Sounds()
    {
        var am = AudioManager.Instance;
        var started = new List<string?>();
        // Walks from the last slot read to the player's current one. A full lap of
        // SOUNDS_PLAYER_NUM sounds between two calls would end on the same index and read as none,
        // so call this often enough to stay below that.
        while (ringSeen != am.curSoundsPlayerIndex)
        {
            // Advances before reading, because the index names the slot used last, not the next
            // free one.
            ringSeen = (ringSeen + 1) % AudioManager.SOUNDS_PLAYER_NUM;
            started.Add(am.soundsPlayers[ringSeen].source.Required().clip?.name);
        }
        return started;
    }

    void Select(int instrument)
    {
        view.SetSelectInstrument(instrument - 1);
        game.Step();
    }

    /// <summary>
    /// The step between down and up gives the press a frame of its own. A tap therefore costs two
    /// frames, which matters where a test compares animation times.
    /// </summary>
    void Tap(int contact, Vector2 at)
    {
        game.Host.TouchDown(contact, at);
        game.Step();
        game.Host.TouchUp(contact, at);
        game.Step();
    }

    [Fact]
    public void OpeningBuildsTheRowOfKeysAndSelectsTheFirstCharacterStandingBy()
    {
        Assert.Equal(10, view.Btns.Count);
        for (int k = 1; k <= 10; k++)
        {
            var key = view.Btns[k - 1].trans;
            // Key 1 stands at x = -5.73 and key 10 at 5.7, with z falling by 0.01 per key.
            Assert.Equal(new Vector3(1.27f * k - 7, -3.96f, -0.01f * k), key.position);
            Assert.Equal(8, key.node.layer);
            Assert.True(key.node.Get<SpriteDrawer>().Required().enabled);
            Assert.False(key.FindPath("Down").Required().node.liveSelf);
        }
        Assert.Equal(new Vector3(0, -3.86f, 1), game.Host.Find("BtnBG").Required().placement.position);
        Assert.Equal(new Vector3(0, 0, 3), game.Host.Find("BG").Required().placement.position);
        Assert.Equal(0, view.SelectInstrumentIndex);
        Assert.Equal(Enumerable.Range(1, 10).Select(k => $"sound_ins_1_{k}"), view.CurSoundNames);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(i == 0, view.AnimObjs[i].Required().node.liveSelf);
            Assert.Equal(i == 0, view.InstrumentBtns[i].Required().FindPath("Select").Required().node.liveSelf);
        }
        Assert.Equal("standby1", Anim);
        Assert.True(view.CurAnim.Required().CurrentLoops);
    }

    [Fact]
    public void AnInstrumentButtonSwitchesCharacterSoundsAndSetsANewStandbyAtOnce()
    {
        // Holding key 1 puts the first character in a pose, so the switch happens in mid-animation
        // and with a finger still down.
        game.Host.TouchDown(1, KeyAt(1));
        game.Step();
        Assert.Equal("pose1", Anim);
        var first = view.CurAnim;

        // Clicked through the UI, as a child does.
        Tap(2, OnUi(view.InstrumentBtns[3].Required()));
        Assert.Equal(3, view.SelectInstrumentIndex);
        Assert.True(view.AnimObjs[3].Required().node.liveSelf);
        Assert.False(view.AnimObjs[0].Required().node.liveSelf);
        Assert.True(view.InstrumentBtns[3].Required().FindPath("Select").Required().node.liveSelf);
        Assert.False(view.InstrumentBtns[0].Required().FindPath("Select").Required().node.liveSelf);
        Assert.NotSame(first, view.CurAnim);
        // 9 and -1 are the nearest indices outside the valid range of 0 to 8.
        view.SetSelectInstrument(9); // no tenth instrument: nothing changes
        view.SetSelectInstrument(-1);
        Assert.Equal(3, view.SelectInstrumentIndex);
        Assert.Contains(Anim, new[] { "standby1", "standby2" });
        // An empty queue shows that the standby was started directly, not lined up behind a pose.
        Assert.Equal(0, view.CurAnim.Required().QueuedCount);
        Assert.DoesNotContain(Sounds(), s => s != null && s.StartsWith("sound_ins_4_"));

        // The held finger is still on key 1 and plays nothing more; a new touch plays instrument 4.
        game.Host.TouchUp(1, KeyAt(1));
        Sounds();
        Tap(3, KeyAt(2));
        Assert.Equal(new[] { "sound_ins_4_2" }, Sounds());
    }

    /// <summary>
    /// The pose is (key - 1) % poses + 1. Key 8 gives 7 % 3 + 1 = 2 with three poses and 7 % 4 + 1
    /// = 4 with four. Each array holds the expected pose for keys 1 to 10 in order.
    /// </summary>
    public static TheoryData<int, int[]> PoseRules => new()
    {
        // Three poses: keys 1, 4, 7, 10 strike pose 1, keys 2, 5, 8 pose 2, keys 3, 6, 9 pose 3.
        { 1, new[] { 1, 2, 3, 1, 2, 3, 1, 2, 3, 1 } },
        // Four poses: keys 1, 5, 9 pose 1, keys 2, 6, 10 pose 2, keys 3, 7 pose 3, keys 4, 8 pose 4.
        { 4, new[] { 1, 2, 3, 4, 1, 2, 3, 4, 1, 2 } },
        { 9, new[] { 1, 2, 3, 4, 1, 2, 3, 4, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(PoseRules))]
    public void EachKeyPlaysItsOwnNoteAndStrikesThePoseOfTheKeyToPoseRule(int instrument, int[] poses)
    {
        Select(instrument);
        for (int k = 1; k <= 10; k++)
        {
            // The pose struck by the previous key is only two frames old and would otherwise make
            // the character ignore this one.
            view.CurAnim.Required().StartAnimation("standby1", true); // standing by, so the pose is taken
            Sounds();
            game.Host.TouchDown(1, KeyAt(k));
            game.Step();
            Assert.Equal(new[] { $"sound_ins_{instrument}_{k}" }, Sounds());
            Assert.Equal($"pose{poses[k - 1]}", Anim);
            Assert.False(view.CurAnim.CurrentLoops);
            game.Host.TouchUp(1, KeyAt(k));
            game.Step();
        }
    }

    [Fact]
    public void TheQueuedStandbyTakesOverWhenThePoseEndsAndLoops()
    {
        Select(4);
        Tap(1, KeyAt(4));
        Assert.Equal("pose4", Anim);
        Assert.Equal(1, view.CurAnim.Required().QueuedCount);
        // Sixty steps are one second, twice the pose's length.
        Assert.True(game.Host.StepUntil(() => Anim != "pose4", 60));
        Assert.InRange(view.CurAnim.CurrentTime, 0, 1 / 30f); // just after the 0.5 s pose, not later
        Assert.Contains(Anim, new[] { "standby1", "standby2" });
        Assert.True(view.CurAnim.CurrentLoops);
        // 200 steps are over three seconds, longer than two rounds of either standby, so a standby
        // that failed to loop would have run out.
        game.Step(200);
        Assert.Contains(Anim, new[] { "standby1", "standby2" });
    }

    [Fact]
    public void AKeyDuringAPoseSoundsAndThrowsItsNoteButLeavesThePoseAlone()
    {
        Tap(1, KeyAt(1));
        Assert.Equal("pose1", Anim);
        float t = view.CurAnim.Required().CurrentTime;
        Sounds();
        // Taken after the first tap, so the difference below counts only the second key's effect.
        int effects = GamePoolManager.Instance.spawnPool.Spawned.Count;
        Tap(2, KeyAt(2));
        Assert.Equal(new[] { "sound_ins_1_2" }, Sounds());
        Assert.Equal(effects + 1, GamePoolManager.Instance.spawnPool.Spawned.Count);
        Assert.Equal("pose1", Anim);
        Assert.True(view.CurAnim.CurrentTime > t, "the pose played on from where it was");
        Assert.Equal(1, view.CurAnim.QueuedCount);

        // Two keys in one frame: both notes, one pose.
        Assert.True(game.Host.StepUntil(() => Anim?.StartsWith("standby") == true, 60));
        // Both touches land before a single step. Key 5 is touched first and gives (5 - 1) % 3 + 1
        // = pose 2; key 3 would give pose 3, so the result shows that the first touch chooses the
        // pose and that notes follow touch order, not key order.
        game.Host.TouchDown(3, KeyAt(5));
        game.Host.TouchDown(4, KeyAt(3));
        game.Step();
        Assert.Equal(new[] { "sound_ins_1_5", "sound_ins_1_3" }, Sounds());
        Assert.Equal("pose2", Anim);
    }

    [Fact]
    public void ASlidingFingerSoundsEachKeyItEntersOnceAndAHeldKeyNeverRepeats()
    {
        game.Host.TouchDown(1, KeyAt(3));
        game.Step();
        Assert.Equal(new[] { "sound_ins_1_3" }, Sounds());
        // Held, and wandering about on the same key, for two seconds.
        for (int i = 0; i < 120; i++)
        {
            // The sine swings at most 0.3 either way, which keeps the finger inside the key's box.
            game.Host.TouchMove(1, KeyAt(3, 0.3f * MathF.Sin(i * 0.3f)));
            game.Step();
        }
        Assert.Empty(Sounds());
        Assert.True(view.Btns[2].down.Required().node.liveSelf);

        // Slide right over four keys, a few frames on each, then back to where it began.
        var played = new List<string?>();
        // The way back crosses keys already played: what counts is entering a key, so those sound
        // again.
        foreach (int k in new[] { 4, 5, 6, 7, 6, 5, 4, 3 })
            for (int f = 0; f < 8; f++)
            {
                // Over eight frames the offset runs from -0.2 to 0.15, so the finger moves in each
                // frame without leaving the key.
                game.Host.TouchMove(1, KeyAt(k, f * 0.05f - 0.2f));
                game.Step();
                played.AddRange(Sounds());
                // Checked in each frame, so the old key must be released in the same step in which
                // the new one goes down.
                for (int other = 1; other <= 10; other++) Assert.Equal(other == k, view.Btns[other - 1].down.Required().node.liveSelf);
            }
        Assert.Equal(new[] { 4, 5, 6, 7, 6, 5, 4, 3 }.Select(k => $"sound_ins_1_{k}"), played);

        game.Host.TouchUp(1, KeyAt(3));
        game.Step();
        Assert.All(view.Btns, b => Assert.False(b.down.Required().node.liveSelf));
        // Touching the same key again is a new note.
        Tap(2, KeyAt(3));
        Assert.Equal(new[] { "sound_ins_1_3" }, Sounds());
    }

    [Fact]
    public void TwoFingersLandingOnOneKeySoundItOnce()
    {
        // The second finger is 0.2 to the side but on the same key, and both arrive in the same
        // frame.
        game.Host.TouchDown(1, KeyAt(6));
        game.Host.TouchDown(2, KeyAt(6, 0.2f));
        game.Step();
        Assert.Equal(new[] { "sound_ins_1_6" }, Sounds());
    }

    [Fact]
    public void TwelveFingersDispatchNothingAndFingersThatBeganOnTheUiNeverPlay()
    {
        // Ten fingers on the keys and two on the scene: nothing at all happens while twelve are down.
        int spawned = GamePoolManager.Instance.spawnPool.Spawned.Count;
        // Contacts 10 to 19 take keys 1 to 10, and contacts 20 and 21 rest on the empty scene.
        for (int c = 0; c < 12; c++) game.Host.TouchDown(10 + c, c < 10 ? KeyAt(c + 1) : Empty);
        game.Step();
        Assert.Empty(Sounds());
        Assert.Equal(spawned, GamePoolManager.Instance.spawnPool.Spawned.Count);
        Assert.All(view.Btns, b => Assert.False(b.down.Required().node.liveSelf));
        // One lifts (that frame still has twelve touches); the eleven left are held fingers now,
        // and each finds its key new.
        game.Host.TouchUp(21, Empty);
        // The first step still counts twelve touches and dispatches nothing; the second sees
        // eleven and plays the ten keys.
        game.Step(2);
        // The notes' order is not under test, so both sides are sorted. They are sorted as text,
        // which puts key 10 right after key 1.
        Assert.Equal(Enumerable.Range(1, 10).Select(k => $"sound_ins_1_{k}").Order(), Sounds().Order());
        for (int c = 0; c < 11; c++) game.Host.TouchUp(10 + c, Empty);
        game.Step();

        game.Host.TouchDown(1, OnUi(view.InstrumentBtns[8].Required()));
        game.Step();
        Sounds();
        // The finger began on a button, so crossing all ten keys must neither sound a note nor
        // hide a key's sprite.
        for (int k = 10; k >= 1; k--)
        {
            game.Host.TouchMove(1, KeyAt(k));
            game.Step();
        }
        Assert.Empty(Sounds());
        Assert.All(view.Btns, b => Assert.True(b.sprite.Required().enabled));
    }

    [Fact]
    public void DraggingOverTheSceneThrowsFireworksEveryFrameInNoteColours()
    {
        game.Host.TouchDown(1, Empty);
        game.Step();
        Assert.Single(GamePoolManager.Instance.spawnPool.Spawned);
        for (int i = 0; i < 10; i++)
        {
            // The first pass moves by zero and still counts: one effect from the touch and ten
            // from these frames make the eleven expected below.
            game.Host.TouchMove(1, Empty + new Vector2(i * 10, 0));
            game.Step();
        }
        var spawned = GamePoolManager.Instance.spawnPool.Spawned;
        Assert.Equal(11, spawned.Count);
        Assert.Empty(Sounds());
        var last = spawned.Last();
        // A spawned copy's name may carry a suffix in brackets, which is cut off before comparing.
        Assert.Equal("EfcFireworks", last.name.Split('(')[0].Trim());
        // TempColor holds the latest colour only, so just the last effect can be checked against
        // it.
        var colour = view.TempColor.ToColor();
        Assert.All(last.node.FindAllBelow<ParticleSpray>(true), ps => Assert.Equal(colour, ps.startColor));
        Assert.Contains(view.TempColor, global::Game.Utils.ColorUtil.colorsB);
    }

    [Fact]
    public void ACharacterWithoutItsAnimatorIsReportedAndItsNotesStillPlay()
    {
        // The error is logged while the view opens, before character 7 is ever selected; the next
        // check makes sure it is the only one.
        Assert.True(game.Log.Contains(LogLevel.Error, "动画 7 配置错误"));
        Assert.Single(game.Log.Lines, l => l.Message.Contains("配置错误"));
        Select(7);
        Assert.Null(view.CurAnim);
        Assert.True(view.AnimObjs[6].Required().node.liveSelf);
        Tap(1, KeyAt(4));
        Assert.Equal(new[] { "sound_ins_7_4" }, Sounds());
    }

    [Fact]
    public void AnUnknownAnimationNameLeavesTheStandbyRunningAndAnEndedPoseNoLongerBlocks()
    {
        // Instrument 2's character has only one standby: a pose whose queued standby cannot be
        // found must not leave the character frozen at the pose's end for good.
        Select(2);
        // Started directly rather than through a key, so no standby is queued and the pose simply
        // ends.
        view.CurAnim.Required().StartAnimation("pose1", false);
        // Forty steps are about 0.67 s, past the pose's 0.5 s.
        game.Step(40);
        Assert.True(view.CurAnim.IsComplete);
        // A pose that has ended must count as free, or this key would sound without moving the
        // character.
        Tap(1, KeyAt(2));
        Assert.Equal("pose2", Anim);

        Assert.False(view.CurAnim.StartAnimation("pose9", false));
        Assert.Equal("pose2", Anim);
    }

    [Fact]
    public void TheBackButtonPlaysTheTouchStopsInputAndReturnsToTheMenu()
    {
        // Worked out first, while the button still exists, and used for both halves of the click.
        var back = OnUi(view.GetChild("BtnBack").Required());
        Sounds();
        game.Host.TouchDown(1, back);
        game.Step();
        game.Host.TouchUp(1, back);
        game.Step();
        Assert.Equal(new[] { "sound_touch" }, Sounds());
        // Input is off as soon as the click is handled, while the return to the menu is still to
        // be waited for.
        Assert.False(view.CanTouch);
        Assert.True(game.Host.StepUntil(() => Client.Instance.Required().Controller.Required().MainView?.IsOpen == true, 600));
        Assert.Null(game.Host.Find("Panel"));
        // The opening test finds this node in the scene, so its absence shows that leaving the
        // view removed what it had built.
        Assert.Null(game.Host.Find("BtnBG"));
    }
}
