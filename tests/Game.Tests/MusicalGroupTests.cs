/*
 * Taps the band's five places and checks which character each shows, its lamp, the queue and the
 * sound. A place takes the character at the front of the queue, and a replaced one goes to the
 * back. Places and the characters in Shown count from 1, while the queue and curItemIndex count
 * from 0, so many checks convert by one. Synchrony is tested twice: by comparing the players'
 * sample positions and by examining the captured mix. The constructor writes the clip store before
 * it creates the host, and the template before it opens the screen.
 */
using System.Numerics;
using System.Text;
using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The band, opened from the menu through the real screen protocol on a small template of the
/// tests' own, with a clip store of its own: every part is the same rising ramp, so a mix of
/// parts that are in step is a ramp too, and one part off by a single sample shows as a second
/// step in it. Part 7 is missing from the store.
/// </summary>
public class MusicalGroupTests : IDisposable
{
    /// <summary>
    /// One second of sound, so 90 steps of 1/60 s cover a loop and a half.
    /// </summary>
    const int PartFrames = 48000;
    /// <summary>
    /// Five parts together reach 0.75, which stays below full scale, so the summed ramp is not cut
    /// off.
    /// </summary>
    const float RampTop = 0.15f;
    const int MissingPart = 7;

    readonly string store;
    readonly GameHost game;
    readonly MusicalGroupView view;

    static string Template()
    {
        // The characters need a Rig with Eyes in it, because the bounce and the blink are read
        // from those nodes.
        var items = string.Join(",", Enumerable.Range(1, 20).Select(n =>
            $$"""{ "name": "{{n}}", "children": [ { "name": "Rig", "children": [ { "name": "Body", "components": [ { "type": "SpriteDrawer" } ] }, { "name": "Eyes" }, { "name": "Hand" } ] } ] }"""));
        // Place 1's box reaches up under the back button, so a finger there lands on both.
        var places = string.Join(",", Enumerable.Range(1, 5).Select(n =>
            $$"""{ "name": "Btn{{n}}", "components": [ { "type": "HitBox", "size": {{(n == 1 ? "[9, 13]" : "[2, 2]")}} } ] }"""));
        return $$"""
        { "name": "MusicalGroupView", "layer": 5,
          "components": [ { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOverAnchors": [0, 0], "anchorOffset": [0, 0] } ],
          "children": [
            { "name": "Prefabs", "children": [
                { "name": "Item", "children": [ {{items}} ] },
                { "name": "BG", "children": [ { "name": "Clock", "children": [ { "name": "Hour" }, { "name": "Minute" }, { "name": "Second" } ] } ] },
                { "name": "Lamp", "children": [ { "name": "Light", "active": false } ] },
                {{places}} ] },
            { "name": "BtnBack", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeOverAnchors": [150, 150], "anchorOffset": [110, -110] }, { "type": "Picture" } ] }
          ] }
        """;
    }

    static string WriteStore()
    {
        var dir = Directory.CreateTempSubdirectory("plinkaboo-band-").FullName;
        var ramp = new float[PartFrames];
        // Rises evenly from 0 to just under RampTop, then falls back to 0 when the clip loops.
        // That one fall marks where a part is in its loop.
        for (int i = 0; i < PartFrames; i++) ramp[i] = RampTop * i / PartFrames;
        var clips = Enumerable.Range(1, 20).Where(n => n != MissingPart)
            .Select(n => ("music_mg_" + n, ramp, 1, new byte[32]))
            .Append(("sound_touch", new float[480], 1, new byte[32]));
        // The touch sound is packed as silence, so it adds nothing to a captured mix.
        AudioPack.Write(Path.Combine(dir, "band" + AudioClipStore.PackExtension), clips);
        return dir;
    }

    public MusicalGroupTests()
    {
        store = WriteStore();
        game = new GameHost(start: false, screens: true, audioStore: store);
        ScreenFixtures.WriteAll(game);
        game.Write(new BundleWriter("prefabs/ui/musicalgroupview").Add("musicalgroupview", AssetKind.Template, Encoding.UTF8.GetBytes(Template())));
        Assert.True(game.Host.StepUntil(() => Client.Instance?.Controller?.MainView?.IsOpen == true && !Client.Instance.Controller.LoadingView.Required().IsOpen, 1200));
        var controller = Client.Instance.Required().Controller.Required();
        controller.OpenView(ViewType.MUSICAL_GROUP, null);
        Assert.True(game.Host.StepUntil(() => controller.ContentView is MusicalGroupView v && v.IsOpen && v.CanTouch && !controller.LoadingView.Required().IsOpen, 600));
        view = (MusicalGroupView)controller.ContentView.Required();
    }

    public void Dispose()
    {
        // The host goes first because its audio comes from the folder that is deleted next.
        game.Dispose();
        Directory.Delete(store, true);
    }

    MusicalGroupView.GroupButton Place(int n) => view.Places[n - 1];
    Vector2 At(int n) => game.Host.WorldToScreen(Place(n).trans.Required().position);

    /// <summary>Character numbers (1–20) each place holds, 0 for an empty place.</summary>
    int[] Shown => view.Places.Select(p => p.curItem != null && p.curItem.Enabled ? p.curItemIndex + 1 : 0).ToArray();

    /// <summary>
    /// All the fingers go down before one step and up before the next, so the places are touched in
    /// the same frame, in the order given. Each place should be named only once, or two fingers
    /// land on it.
    /// </summary>
    void Tap(params int[] places)
    {
        int finger = 1;
        foreach (int n in places) game.Host.TouchDown(finger++, At(n));
        game.Step();
        finger = 1;
        foreach (int n in places) game.Host.TouchUp(finger++, At(n));
        game.Step();
    }

    [Fact]
    public void OnOpeningPlaceFourPlaysCharacterOneUnderItsLitLampAndTheOthersWait()
    {
        Assert.Equal(new[] { 0, 0, 0, 1, 0 }, Shown);
        var four = Place(4);
        Assert.Equal(new Vector3(-2.54f, -4.47f + 0.65f, 0), four.curItem.Required().trans.Required().position);
        Assert.True(four.LightOn);
        Assert.All(new[] { 1, 2, 3, 5 }, n => Assert.False(Place(n).LightOn)); // as the lamp template has it
        Assert.Equal("music_mg_1", four.audioPlayer.source.Required().clip.Required().name);
        Assert.True(four.audioPlayer.source.isPlaying && four.audioPlayer.source.loop);
        // Numbers 1 to 19 are characters 2 to 20; number 0 is missing because character 1 already
        // stands on place 4.
        Assert.Equal(Enumerable.Range(1, 19), view.Queue);
        Assert.Equal(new Vector3(0, 0, 4), view.Background.Required().position);
        Assert.Equal(8, Place(2).trans.Required().node.layer);
        var lamps = new[] { new Vector3(-5.12f, 5.2f, -1), new(0, 5.2f, -1), new(5.12f, 5.2f, -1), new(-2.52f, 4, -1), new(2.52f, 4, -1) };
        for (int n = 1; n <= 5; n++) Assert.Equal(lamps[n - 1], Place(n).lampLight.Required().parent.Required().position);
        Assert.NotNull(view.Background.FindPath("Clock").Required().node.Get<global::Game.Main.View.Anim.ClockAnimObject>());
    }

    /// <summary>
    /// Place 1 shows characters 2 to 6 with touches one to five, is emptied by the sixth and shows
    /// 7 with the seventh. Place 4 opened with character 1, so four touches complete its five and
    /// the fifth empties it.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(3, 6)]
    [InlineData(4, 5)] // it began with character 1
    public void APlaceShowsFiveCharactersInTurnThenOneTouchEmptiesItAndTheNextFillsItAgain(int place, int emptyingTouch)
    {
        var seen = new List<int>();
        for (int t = 1; t < emptyingTouch; t++)
        {
            Tap(place);
            seen.Add(Shown[place - 1]);
            Assert.True(Place(place).LightOn);
            Assert.True(Place(place).audioPlayer.source.Required().isPlaying || Shown[place - 1] == MissingPart);
        }
        Assert.Equal(Enumerable.Range(2, emptyingTouch - 1), seen); // the queue's front each time
        int last = seen[^1];
        Tap(place);
        Assert.Equal(0, Shown[place - 1]);
        Assert.False(Place(place).LightOn);
        Assert.False(Place(place).audioPlayer.source.Required().isPlaying);
        Assert.DoesNotContain(last - 1, view.Queue); // the emptied place still keeps its last one out
        Tap(place);
        Assert.Equal(emptyingTouch + 1, Shown[place - 1]);
        Assert.Contains(last - 1, view.Queue);
        Assert.Equal(last - 1, view.Queue[^1]); // back of the queue
    }

    [Fact]
    public void AReplacedCharacterGoesToTheBackOfTheQueueAfterCharacterTwenty()
    {
        Tap(1);
        Tap(1);
        Assert.Equal(3, Shown[0]);
        // The first tap takes 1 from the front. The second takes 2 and puts 1 at the back, behind
        // 19.
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 1 }, view.Queue);
    }

    [Fact]
    public void TwoFingersOnTwoPlacesInOneFrameChangeBothAndHoldingOrSlidingChangesNothing()
    {
        // The places are served in the order of the fingers, so place 2 gets character 2 and place
        // 5 gets character 3.
        Tap(2, 5);
        Assert.Equal(new[] { 0, 2, 0, 1, 3 }, Shown);
        game.Host.TouchDown(1, At(3));
        game.Step();
        for (int f = 0; f < 20; f++)
        {
            game.Host.TouchMove(1, f % 2 == 0 ? At(1) : At(3));
            game.Step();
        }
        // Lifted over another place than the one it went down on. Only the touch down changed
        // anything, giving place 3 character 4; neither the moves nor the lift did.
        game.Host.TouchUp(1, At(2));
        game.Step();
        Assert.Equal(new[] { 0, 2, 4, 1, 3 }, Shown);
    }

    [Fact]
    public void AFingerOnTheBackButtonChangesNoPlaceAndTwelveFingersDispatchNothing()
    {
        // Place 1's box (x −9.7…−0.7, y −7.5…5.5) lies under the back button.
        var s = UIManager.Instance.uiCamera.Required().WorldToScreen(view.GetChild("BtnBack").Required().position);
        var back = new Vector2(s.X, s.Y);
        // Checks the set-up itself: unless place 1's box really covers this point, the test would
        // pass without showing that the button shields the place.
        Assert.True(Place(1).trans.Required().node.Get<HitBox>().Required().ShapeAt(TouchPipeline.ScenePosition(TouchPipeline.NewTouch(TouchStage.Down, new Vector3(back, 0)))));
        game.Host.TouchDown(1, back);
        game.Step(5);
        Assert.Equal(new[] { 0, 0, 0, 1, 0 }, Shown);
        // Cancelled and not lifted, since a lift would press the back button and leave the screen.
        game.Host.TouchCancel(1);
        game.Step();

        // Five of the twelve fingers are on places, yet none of those places changes: the whole
        // frame is passed over, not just the surplus fingers.
        for (int f = 0; f < 12; f++) game.Host.TouchDown(f, f < 5 ? At(f + 1) : new Vector2(900 + f * 10, 300));
        game.Step();
        Assert.Equal(new[] { 0, 0, 0, 1, 0 }, Shown);
    }

    [Fact]
    public void AMissingPartShowsItsCharacterSilentAndTheOthersStayInStep()
    {
        Tap(1, 2, 3, 5); // characters 2, 3, 4, 5
        Tap(1, 2);       // 6 and 7: 7 has no part
        Assert.Equal(new[] { 6, 7, 4, 1, 5 }, Shown);
        Assert.False(Place(2).IsSounding);
        Assert.True(Place(2).LightOn);
        // Takes the band away from the start of its loop, so that a part joining from sample 0
        // would be out of step and be noticed.
        game.Step(17);
        Tap(2); // 8 joins the band while 7 leaves
        AssertInStep();
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("music_mg_7"));
    }

    [Fact]
    public void EveryPlayingPartStaysOnTheBandsSampleAcrossManyRandomChangesInPositionsAndInTheMix()
    {
        // The fixed seed makes a failing run repeatable.
        var rng = new Rng(19);
        for (int change = 0; change < 150; change++)
        {
            int a = rng.Range(1, 6), b = rng.Range(1, 6);
            if (rng.Range(0, 4) == 0 && a != b) Tap(a, b); else Tap(a);
            // Checked directly after the change and again some frames later, so both a wrong
            // starting position and a later drift are caught.
            AssertInStep();
            game.Step(rng.Range(0, 12));
            AssertInStep();
        }
        // Fill every place, then listen to a whole loop and a half.
        foreach (var p in view.Places)
            if (!p.IsSounding) { int n = view.Places.ToList().IndexOf(p) + 1; while (!Place(n).IsSounding) Tap(n); }
        AssertInStep();
        game.Step(8);
        var capture = game.Host.Audio.Required();
        // Only samples after this mark are examined, so no change of character falls within them.
        long from = capture.Length;
        game.Step(90);
        int sounding = view.Places.Count(p => p.IsSounding);
        Assert.Equal(5, sounding);
        int drops = 0;
        float step = sounding * RampTop / PartFrames;
        for (long i = from + 1; i < capture.Length; i++)
        {
            // When all five parts wrap together the mix falls by about 0.75, past the limit of
            // -0.375, and counts as a drop. A part wrapping alone falls by only about 0.15, which
            // is no drop and far outside the tolerance, so it fails the test.
            float d = capture[i].left - capture[i - 1].left;
            if (d < -sounding * RampTop / 2) drops++;
            else Assert.True(MathF.Abs(d - step) < 2e-4f, $"the mix steps by {d} at {i}, not {step}");
        }
        Assert.InRange(drops, 1, 2); // one wrap of all five together a loop
    }

    void AssertInStep()
    {
        // Silent places are left out, so a band with one part or none passes.
        var positions = view.Places.Where(p => p.IsSounding).Select(p => p.audioPlayer.source.Required().positionFrames).Distinct().ToList();
        Assert.True(positions.Count <= 1, $"parts at {string.Join(", ", positions)}");
    }

    [Fact]
    public void ACharacterBouncesOnTheBeatOfItsPartAndBlinksNowAndThen()
    {
        var life = Place(4).curItem.Required().trans.Required().node.Get<BandMemberLife>().Required();
        var rig = Place(4).curItem.Required().trans.Required().FindPath("Rig").Required();
        var eyes = rig.FindPath("Eyes").Required();
        var part = Place(4).audioPlayer.source.Required();
        // The extremes start at the far ends, so if no frame ever fell into one of the two windows
        // the final comparison would fail and not pass unnoticed.
        float lowest = float.MaxValue, highest = float.MinValue;
        bool blinked = false;
        for (int f = 0; f < 8 * 60; f++)
        {
            game.Step();
            Assert.Equal(part.positionFrames / (double)BandMemberLife.BEAT_FRAMES, life.Beat, 6);
            // The fraction of the beat: near 0 or 1 is on the beat, where the rig should be low,
            // and near 0.5 is between beats, where it should be high.
            double phase = life.Beat - Math.Floor(life.Beat);
            float y = rig.localPosition.Y;
            if (phase < 0.05 || phase > 0.95) lowest = MathF.Min(lowest, y);
            if (phase > 0.45 && phase < 0.55) highest = MathF.Max(highest, y);
            blinked |= eyes.localScale.Y < 0.5f;
        }
        Assert.True(highest > lowest + 0.03f, $"up {highest} on the off-beat, down {lowest} on the beat");
        Assert.True(blinked);
    }

    [Fact]
    public void BackPlaysTheTouchSoundAndTheBandPlaysOnUnderTheCoverUntilTheAudioIsCleared()
    {
        Tap(1);
        // Fetched while the screen is open, because the test goes on asking about this player
        // after the view has been left.
        var player = Place(4).audioPlayer.source.Required();
        view.OnBtnBackClick(new UiEvent());
        Assert.False(view.CanTouch);
        game.Step(10);
        Assert.True(player.isPlaying);
        Assert.True(game.Host.StepUntil(() => Client.Instance.Required().Controller.Required().ContentView is MainView, 600));
        // Either end is accepted, a destroyed player or a stopped one. IsAlive comes first so that
        // isPlaying is not read from a destroyed object.
        Assert.False(EngineObject.IsAlive(player) && player.isPlaying);
    }
}
