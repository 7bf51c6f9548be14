/*
 * Drives the real controller and its screens through frames of a GameHost: splash, cover, menu and
 * play screens. The constructor writes the templates and steps until the controller exists; most
 * tests then call Settle, which runs on until a content view is open with no cover over it. From
 * there they open views, tap or drag, and step a counted number of frames, at 60 to the second.
 * Positions of the menu row follow 1796 - (n - 1) * 512.8 for button n, which matches the spacing
 * in ScreenFixtures. Controller and views are read anew through Clr, since a screen change
 * replaces the content view.
 */
using System.Text;
using Game.Main.Controller;
using Game.Main.Event;
using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>The screens and their transitions, on small templates of the tests' own.</summary>
public class ScreenTests : IDisposable
{
    readonly GameHost game;

    public ScreenTests()
    {
        game = new GameHost(start: false, screens: true);
        // The templates have to be in place before the first frames run, because those bring up
        // the controller that loads them.
        ScreenFixtures.WriteAll(game);
        Assert.True(game.Host.StepUntil(() => Client.Instance?.Controller != null, 10));
    }

    public void Dispose() => game.Dispose();

    SceneController Clr => Client.Instance.Required().Controller.Required();

    /// <summary>Steps until the controller has no cover up and the content view is open.</summary>
    bool Settle(int maxFrames = 900) => game.Host.StepUntil(() =>
        Clr.ContentView?.IsOpen == true && Clr.LoadingView is not { IsOpen: true }, maxFrames);

    /// <summary>
    /// Projects the target through the UI camera and presses there. Press and release fall in
    /// different frames, and the last step lets the release be handled before the caller checks the
    /// result.
    /// </summary>
    void Tap(Placement t)
    {
        var ui = UIManager.Instance;
        var screen = ui.uiCamera.Required().WorldToScreen(t.position);
        var p = new Vector2(screen.X, screen.Y);
        game.Host.TouchDown(7, p);
        game.Step();
        game.Host.TouchUp(7, p);
        game.Step();
    }

    [Fact]
    public void EveryScreenOpensInTheFrameAfterTheCoverHasAppearedItsFilesReadWhileTheCoverFadedIn()
    {
        Assert.True(Settle());
        // -1 stands for "not yet"; the callback replaces it with the frame in which the cover
        // announced itself.
        int appeared = -1;
        // Bound once for the whole loop: the same cover serves all four changes.
        Clr.LoadingView.Required().Bind(GameEvent.LOADING_VIEW_APPEAR, _ => appeared = FrameClock.frame);
        foreach (var type in new[] { ViewType.MUSIC, ViewType.MAIN, ViewType.BALLOON, ViewType.MAIN })
        {
            appeared = -1;
            Clr.OpenView(type, null);
            Assert.True(game.Host.StepUntil(() => appeared >= 0, 200));
            Assert.False(Clr.ContentView?.IsOpen == true); // made, its template not loaded yet
            game.Step(); // the loader pump starts the template's loader in the next frame's update
            Assert.Equal(type, ViewTypeOf(Clr.ContentView));
            Assert.True(Clr.ContentView.Required().IsOpen, $"{type} is not open in the frame after the cover appeared");
            // Nothing read ahead during the fade is left over, so what was read was also used by
            // the view.
            Assert.Empty(game.Runtime.Assets.ReadAheadPaths);
            Assert.True(Settle());
        }
    }

    /// <summary>
    /// Finds the type whose template has the name of the view's class. The values are cast to
    /// nullable first, so that no match gives null; without the cast FirstOrDefault would return
    /// the enum's default value, which looks like a real answer.
    /// </summary>
    static ViewType? ViewTypeOf(BaseView? view) =>
        view == null ? null : Enum.GetValues<ViewType>().Cast<ViewType?>().FirstOrDefault(t => t is { } known && PlayViews.TemplateOf(known).name == view.GetType().Name);

    [Fact]
    public void TheSplashDropsFourDotsAtTheMiddleMarksThenTheMenuOpensOnButtonFour()
    {
        Assert.True(game.Host.StepUntil(() => Clr.SplashView?.IsOpen == true, 10));
        var splash = Clr.SplashView.Required();
        // World position of the left mark; the expected dot and icon places below are all measured
        // from it.
        var left = splash.GetChild("LeftPoint").Required().position.X;
        var dots = Enumerable.Range(0, 4).Select(i => splash.GetChild("Points").Required().ChildAt(i)).ToArray();
        Assert.True(game.Host.StepUntil(() => splash.PlacedDots == 4, 400));
        for (int i = 0; i < 4; i++) Assert.Equal(left + 3 + i, dots[i].position.X, 3); // marks 3 to 6, one unit apart
        Assert.All(dots, d => Assert.Equal(splash.GetChild("Icon").Required().position.Y, d.position.Y, 3));

        // The icon leaves the screen 5 units past "RightPoint", then the menu is asked for.
        Assert.True(game.Host.StepUntil(() => Clr.LoadingView != null, 400));
        // "RightPoint" lies 9 units from the left mark, and 5 more make 14. The margin of 0.2
        // allows for the icon moving in steps, one per frame.
        Assert.InRange(splash.IconX, left + 14 - 0.2f, left + 14 + 0.2f);
        Assert.True(Settle());
        var menu = Assert.IsType<MainView>(Clr.ContentView);
        Assert.Equal(4, menu.CurBtnIndex);
        // Button four: 1796 - 3 * 512.8 = 257.6.
        Assert.Equal(257.6f, menu.GridX, 2);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0.5f }, menu.Buttons.Select(b => MathF.Round(b.btn.localScale.X, 3)));
        Assert.Null(Clr.SplashView);
    }

    [Fact]
    public void ATouchSkipsTheSplashAndASecondCloseOpensTheMenuOnce()
    {
        Assert.True(game.Host.StepUntil(() => Clr.SplashView?.IsOpen == true, 10));
        game.Host.TouchDown(0, new Vector2(100, 100));
        game.Step();
        var cover = Clr.LoadingView.Required();
        Assert.NotNull(cover);
        Clr.OnSplashViewClose(); // the splash's own end, later
        // The second close must not raise a new cover or restart the change; the same object shows
        // that the first request still stands.
        Assert.Same(cover, Clr.LoadingView);
        int menusMade = 0;
        MainView? seen = null;
        Assert.True(game.Host.StepUntil(() =>
        {
            // Counts distinct menu objects, not frames: the counter rises only when the controller
            // holds a menu other than the one last seen.
            if (Clr.MainView != null && Clr.MainView != seen) { seen = Clr.MainView; menusMade++; }
            return Clr.MainView?.IsOpen == true && !Clr.LoadingView.Required().IsOpen;
        }, 600));
        Assert.Equal(1, menusMade);
    }

    [Fact]
    public void TheCoverFadesInForASecondAnnouncesOnceAndFadesOutInPointEightSeconds()
    {
        Assert.True(Settle());
        var cover = Clr.LoadingView.Required();
        int appeared = 0;
        cover.Bind(GameEvent.LOADING_VIEW_APPEAR, _ => appeared++);
        int openFrame = -1;
        Clr.OpenView(ViewType.BALLOON, null);
        int start = game.Host.Frame;
        Assert.True(game.Host.StepUntil(() => appeared == 1, 120));
        int appearFrames = game.Host.Frame - start;
        // One second is 60 frames; the range leaves room for the frame in which the fade starts or
        // is announced.
        Assert.InRange(appearFrames, 59, 62);
        var view = Clr.ContentView.Required();
        // Bound as soon as the cover has appeared, while the view exists but its template is not
        // yet open; any later and the event could be missed.
        view.Bind(ViewEvent.VIEW_OPEN, _ => openFrame = game.Host.Frame);
        Assert.True(game.Host.StepUntil(() => openFrame >= 0, 30));
        // start + appearFrames is the frame in which the cover appeared, so this is the time the
        // view took from there to open.
        int loadFrames = openFrame - (start + appearFrames);
        Assert.InRange(loadFrames, 0, 4); // the new view's load takes a few frames at most
        int closeStart = game.Host.Frame;
        Assert.True(game.Host.StepUntil(() => !cover.IsOpen, 120));
        // Counted from the opening of the view, since the cover begins to leave then; 0.75 to 0.9
        // seconds is 45 to 54 frames.
        Assert.InRange((game.Host.Frame - closeStart) / 60.0, 0.75, 0.9);
        Assert.Equal(1, appeared);
        Assert.IsType<BalloonView>(Clr.ContentView);
    }

    [Fact]
    public void NeverTwoContentViewsAndTheMenuReopensOnTheButtonLastCentred()
    {
        Assert.True(Settle());
        var menu = Clr.MainView.Required();
        menu.ChangeBtnIndex(6);
        game.Step(30);
        // Button six: 1796 - 5 * 512.8 = -768.
        Assert.Equal(-768f, menu.GridX, 2);
        // The balloon button is the sixth and so the centred one, which is why a single tap opens
        // its screen.
        Tap(menu.GetChild("ScrollRect/Grid/BtnBalloon").Required());
        int most = 0;
        Assert.True(game.Host.StepUntil(() =>
        {
            // Sampled after each frame of the change, because two views alive at once for a moment
            // would not show at its end.
            most = Math.Max(most, Clr.ContentViews.Count());
            return Clr.ContentView is BalloonView v && v.IsOpen && !Clr.LoadingView.Required().IsOpen;
        }, 600));
        Assert.Equal(1, most);
        // The index is kept by the controller, so it outlives the menu object and can be handed to
        // the next one.
        Assert.Equal(6, Clr.CurMainViewBtnIndex);

        Tap(Clr.ContentView.Required().GetChild("BtnBack").Required());
        Assert.True(game.Host.StepUntil(() =>
        {
            most = Math.Max(most, Clr.ContentViews.Count());
            return Clr.MainView?.IsOpen == true && !Clr.LoadingView.Required().IsOpen;
        }, 600));
        Assert.Equal(1, most);
        Assert.Equal(6, Clr.MainView.Required().CurBtnIndex);
        Assert.Equal(-768f, Clr.MainView.Required().GridX, 2);
        // The objects the menu moved out of its tree went with it; only the new menu's remain.
        Assert.Single(game.Runtime.Roots, r => r.name == "Efc");
    }

    /// <summary>
    /// The limit between two buttons lies halfway between their row positions. Button 1 is centred
    /// at 1796 and button 2 at 1283.2, so the limit is 1539.6: 1539.7 goes to 1 and 1539.5 to 2.
    /// Between 3 (770.4) and 4 (257.6) it is 514, hence 600 and 500. 2000 and -2500 lie beyond the
    /// ends and are held to 1 and 8.
    /// </summary>
    [Theory]
    [InlineData(600f, 3)]
    [InlineData(500f, 4)]
    [InlineData(2000f, 1)]
    [InlineData(-2500f, 8)]
    [InlineData(1539.7f, 1)]
    [InlineData(1539.5f, 2)]
    public void ReleasingADragGlidesToTheNearestButtonInAThirdOfASecond(float releaseX, int expected)
    {
        Assert.True(Settle());
        var menu = Clr.MainView.Required();
        // Moves the row straight to the release position, so that only the choice made by
        // OnEndDrag is tested, not the dragging.
        menu.GetChild("ScrollRect/Grid").Required().node.Get<LayoutRect>().Required().anchorOffset = new Vector2(releaseX, 0);
        menu.OnEndDrag(new UiEvent());
        Assert.Equal(expected, menu.CurBtnIndex);
        // A third of a second is 20 frames: after 19 the glide still runs, and after 21 it has
        // ended.
        game.Step(19);
        Assert.True(menu.Gliding);
        game.Step(2);
        Assert.False(menu.Gliding);
        Assert.Equal(1796 - (expected - 1) * 512.8f, menu.GridX, 2);
    }

    [Fact]
    public void ATapOnASideButtonGlidesToItAndOnTheCentredOneOpensItsActivity()
    {
        Assert.True(Settle());
        var menu = Clr.MainView.Required();
        var egg = menu.GetChild("ScrollRect/Grid/BtnEgg").Required();
        menu.ChangeBtnIndex(2);
        game.Step(30);
        Tap(egg); // at the right edge, half size
        Assert.Equal(8, menu.CurBtnIndex);
        // The first tap only chose the button; no new screen was asked for.
        Assert.Equal(ViewType.MAIN, Clr.RequestedView);
        Assert.False(Clr.LoadingView.Required().IsOpen);
        game.Step(5); // still gliding: a tap on the button it glides to opens it
        Tap(egg);
        Assert.Equal(ViewType.EGG, Clr.RequestedView);
        Assert.True(Clr.LoadingView.IsOpen);
    }

    [Fact]
    public void ADragStopsAGlideWhereItIs()
    {
        Assert.True(Settle());
        var menu = Clr.MainView.Required();
        menu.ChangeBtnIndex(1);
        game.Step(5);
        // Taken 5 frames into a glide of about 20, so the row is between two buttons; it must stay
        // there and neither finish nor jump back.
        float mid = menu.GridX;
        menu.OnBeginDrag(new UiEvent());
        game.Step(5);
        Assert.False(menu.Gliding);
        Assert.Equal(mid, menu.GridX, 3);
    }

    /// <summary>
    /// The last two cases press towards the end at which the row already stands: the index stays
    /// and no glide starts.
    /// </summary>
    [Theory]
    [InlineData(4, true, 3)]
    [InlineData(4, false, 5)]
    [InlineData(2, true, 1)]
    [InlineData(7, false, 8)]
    [InlineData(1, true, 1)]
    [InlineData(8, false, 8)]
    public void TheArrowsGlideTheRowByOneButtonAndHideAtTheEnds(int start, bool left, int expected)
    {
        // Set before the menu is made, so that the menu opens with this button centred and no
        // glide is running when the arrow is pressed.
        Clr.SetMainViewBtnIndex(start);
        Assert.True(Settle());
        var menu = Clr.MainView.Required();
        var arrowLeft = menu.GetChild("BtnLeft").Required().node;
        var arrowRight = menu.GetChild("BtnRight").Required().node;
        if (left) menu.OnBtnLeftClick(new UiEvent()); else menu.OnBtnRightClick(new UiEvent());
        Assert.Equal(expected != start, menu.Gliding);
        // The index changes at the press, before the row has moved; a second press during the
        // glide therefore counts from the new button.
        Assert.Equal(expected, menu.CurBtnIndex);
        game.Step(21); // a glide takes a third of a second
        Assert.False(menu.Gliding);
        Assert.Equal(1796 - (expected - 1) * 512.8f, menu.GridX, 2);
        // Only the centred button is at full size; the other seven are at half.
        for (int i = 0; i < 8; i++) Assert.Equal(i + 1 == expected ? 1f : 0.5f, menu.Buttons[i].btn.localScale.X, 3);
        Assert.Equal(expected > 1, arrowLeft.liveSelf);
        Assert.Equal(expected < 8, arrowRight.liveSelf);
    }

    [Fact]
    public void TwoQuickTapsOnAnArrowGoTwoButtonsAndTheMenuRemembersWhere()
    {
        Assert.True(Settle());
        var menu = Clr.MainView.Required();
        menu.OnBtnRightClick(new UiEvent());
        game.Step(5);
        menu.OnBtnRightClick(new UiEvent()); // during the first glide
        game.Step(25);
        Assert.Equal(6, menu.CurBtnIndex);
        // Two steps from button 4 make 6. The second glide starts from wherever the first had got
        // to and still ends exactly on the button.
        Assert.Equal(1796 - 5 * 512.8f, menu.GridX, 2);
        Clr.OpenView(ViewType.EGG, null);
        Assert.True(Settle());
        Clr.OpenView(ViewType.MAIN, null);
        Assert.True(Settle());
        Assert.Equal(6, Clr.MainView.Required().CurBtnIndex);
    }

    [Fact]
    public void AScreenChangeDuringAnotherKeepsTheLastRequest()
    {
        Assert.True(Settle());
        Clr.OpenView(ViewType.BUBBLE, null);
        // About half of the cover's one-second fade, so the second request comes before the first
        // view has been announced or opened.
        game.Step(30);
        Clr.OpenView(ViewType.EGG, null); // the cover starts again from transparent
        Assert.Equal(0f, Clr.LoadingView.Required().CoverAlpha);
        Assert.True(Settle());
        Assert.IsType<EggView>(Clr.ContentView);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Damages the bundle file of a template in the test's content folder.</summary>
    void Damage(string bundle, string how)
    {
        var path = Path.Combine(game.ContentDir, bundle);
        // Read before the switch because the cut needs the old bytes, so the bundle has to exist
        // for the other ways too.
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "missing": File.Delete(path); break;
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "not an object tree":
                // Here the bundle itself is readable and its JSON valid; the fault shows only when
                // an object tree is built from a plain array.
                game.Write(new BundleWriter(bundle).Add(Path.GetFileName(bundle), AssetKind.Template, Encoding.UTF8.GetBytes("[1, 2, 3]")));
                break;
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// These names must match the cases of Damage, which throws on any other.
    /// </summary>
    public static TheoryData<string> WaysATemplateCannotBeRead => new() { "missing", "cut short", "not an object tree" };

    [Theory]
    [MemberData(nameof(WaysATemplateCannotBeRead))]
    public void AScreenWhoseTemplateCannotBeReadReturnsToTheMenuThroughTheCover(string how)
    {
        Assert.True(Settle());
        // A button other than the opening one, 4, so that the check after the return shows the
        // place was remembered and not merely reset.
        Clr.MainView.Required().SetInitBtnIndex(6);
        // Damaged before the request, because the file is already read while the cover fades in.
        Damage("prefabs/ui/balloonview", how);
        Clr.OpenView(ViewType.BALLOON, null);
        Assert.True(Settle(400), "the cover comes down again");
        Assert.IsType<MainView>(Clr.ContentView);
        Assert.Single(Clr.ContentViews);
        Assert.Equal(6, Clr.MainView.Required().CurBtnIndex); // the menu as it was left
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("BALLOON could not be opened"));
        // The way there works again once the template can be read.
        ScreenFixtures.WriteAll(game);
        Clr.OpenView(ViewType.BALLOON, null);
        Assert.True(Settle(400));
        Assert.IsType<BalloonView>(Clr.ContentView);
    }

    [Theory]
    [MemberData(nameof(WaysATemplateCannotBeRead))]
    public void AMenuThatCannotBeReadKeepsTheCoverUpAndTriesAgainAtTheNextTouch(string how)
    {
        // The constructor stops as soon as the controller exists, with the splash still to come,
        // so the menu's template has not been needed yet.
        Damage("prefabs/ui/mainview", how);
        // Long enough for the splash to end by itself, the cover to rise and the menu's load to
        // fail.
        game.Step(400);
        var cover = Clr.LoadingView.Required();
        Assert.True(cover.IsOpen);
        Assert.Equal(1f, cover.CoverAlpha);
        Assert.True(cover.WaitingForTouch);
        Assert.False(Clr.ContentView?.IsOpen == true);
        game.Host.TouchDown(1, new Vector2(300, 300)); // still unreadable: it keeps waiting
        game.Step(3);
        game.Host.TouchUp(1, new Vector2(300, 300));
        game.Step(30);
        Assert.True(cover.WaitingForTouch);
        Assert.Equal(1f, cover.CoverAlpha);
        ScreenFixtures.WriteAll(game);
        // The template is readable again, but half a second passes with no input, which shows that
        // the cover does not retry on a timer.
        game.Step(30);
        Assert.True(cover.WaitingForTouch, "nothing happens without a touch");
        // A mouse press counts as the touch the cover waits for.
        game.Host.MouseDown(new Vector2(500, 200));
        game.Step();
        game.Host.MouseUp(new Vector2(500, 200));
        Assert.True(Settle(200));
        Assert.IsType<MainView>(Clr.ContentView);
        Assert.Equal(4, Clr.MainView.Required().CurBtnIndex);
        Assert.Empty(new AppDriver(game, 1).Failures);
    }
}
