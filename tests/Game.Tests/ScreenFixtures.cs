/*
 * Builds the JSON templates of the screens as strings and writes them as bundles, so that screen
 * tests run without real content. Ui makes one node, and the screen methods nest its results as
 * children. WriteAll puts each template in its own bundle and adds the manifest and the font. Node
 * names and positions matter: tests find nodes by name and compute expected places from the
 * numbers used here.
 */
using System.Text;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

/// <summary>Minimal templates of the framework screens, with the children their code looks for.</summary>
public static class ScreenFixtures
{
    /// <summary>
    /// Children and components are passed as ready JSON, several of them joined by commas. With
    /// stretch the node fills its parent, and x, y, w and h are ignored.
    /// </summary>
    static string Ui(string name, string components = "", string children = "", float x = 0, float y = 0, float w = 100, float h = 100, bool stretch = false, string extra = "")
    {
        string rect = stretch
            ? """{ "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOverAnchors": [0, 0], "anchorOffset": [0, 0] }"""
            : $$"""{ "type": "LayoutRect", "sizeOverAnchors": [{{w}}, {{h}}], "anchorOffset": [{{x}}, {{y}}] }""";
        // The rectangle comes first and the comma is added only when components follow, since an
        // empty entry would break the JSON array.
        string comps = components.Length > 0 ? rect + ", " + components : rect;
        // The extra text goes straight after the layer number, so it must begin with its own
        // comma, as the scale of the splash dots does.
        return $$"""{ "name": "{{name}}", "layer": 5 {{extra}}, "components": [ {{comps}} ], "children": [ {{children}} ] }""";
    }

    const string Img = """{ "type": "Picture", "color": "#FFFFFF" }""";
    const string Clear = """{ "type": "Picture", "color": "#FFFFFF00" }""";
    /// <summary>
    /// Grows the node from scale 0 to 1 in half a second; the dots that use it are written with
    /// scale 0 and so start unseen.
    /// </summary>
    const string Pop = """{ "type": "StateAnimator", "states": [ { "name": "Anim", "length": 0.5, "tracks": [ { "property": "Scale", "keys": [ { "time": 0, "value": [0] }, { "time": 0.5, "value": [1], "ease": "OutBack" } ] } ] } ] }""";

    /// <summary>"LeftPoint" and "RightPoint" at canvas x 0 and 900 (world 0 and 9 from the canvas centre).</summary>
    public static string Splash() => Ui("SplashView", stretch: true, children: string.Join(",",
        Ui("Icon", Img, y: -80),
        Ui("LeftPoint", x: 0, y: -80),
        Ui("RightPoint", x: 900, y: -80),
        Ui("Points", children: string.Join(",", Enumerable.Range(1, 4).Select(i => Ui("Point" + i, Img + ", " + Pop, extra: ", \"scale\": 0")))),
        Ui("CloseMask", Clear, stretch: true)));

    public static string Loading() => Ui("LoadingView", """{ "type": "FadeGroup" }, { "type": "Picture", "color": "#FFE68C" }""", stretch: true,
        children: Ui("Icon", """{ "type": "FadeGroup" }""", children: Ui("Note", Img) + "," + Ui("Star", Img)));

    public static string MainMenu()
    {
        var buttons = new[] { "BtnMusic", "BtnInstrument", "BtnSound", "BtnMusicalGroup", "BtnFireworks", "BtnBalloon", "BtnBubble", "BtnEgg" };
        var grid = new StringBuilder(Ui("Null1"));
        // Button i stands at -1796 + i * 512.8 in the row: the first at -1796, the fourth at
        // -257.6, the eighth at 1793.6. Shifting the row by the opposite amount centres a button,
        // so the 257.6 given to the grid below centres the fourth.
        for (int i = 0; i < buttons.Length; i++) grid.Append(',').Append(Ui(buttons[i], Img, x: -1796 + i * 512.8f, w: 440, h: 440));
        grid.Append(',').Append(Ui("Null2"));
        // Written out by hand because the row stretches only sideways, which Ui cannot express: it
        // stretches both ways or not at all.
        string gridNode = $$"""{ "name": "Grid", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "sizeOverAnchors": [3592, 480], "anchorOffset": [257.6, 0] } ], "children": [ {{grid}} ] }""";
        string scroll = $$"""{ "name": "ScrollRect", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "sizeOverAnchors": [0, 480], "anchorOffset": [0, -60] }, { "type": "Picture", "color": "#FFFFFF00" }, { "type": "Scroller", "content": "@ScrollRect/Grid" } ], "children": [ {{gridNode}} ] }""";
        string world = """{ "name": "BG", "components": [ { "type": "SpriteDrawer" } ] }, { "name": "Cloud" }, { "name": "Efc1", "components": [ { "type": "ParticleSpray" } ] }, { "name": "Efc2", "components": [ { "type": "ParticleSpray" } ] }""";
        return Ui("MainView", stretch: true, children: string.Join(",",
            world,
            Ui("Title", children: Ui("Sprite", Img), y: 380),
            scroll,
            Ui("BtnLeft", Img, x: -800, y: -60, w: 140, h: 140),
            Ui("BtnRight", Img, x: 800, y: -60, w: 140, h: 140)));
    }

    public static string PlayScreen(string name) => Ui(name, """{ "type": "Picture", "color": "#7BC950" }""", stretch: true,
        children: Ui("BtnBack", Img, x: -800, y: 400, w: 150, h: 150));

    /// <summary>Writes the framework screens and plain play screens into a test's content folder.</summary>
    public static void WriteAll(GameHost game)
    {
        // The key serves as the bundle's file name and as the name of the asset in it, while the
        // root node carries the name given in the template.
        var views = new Dictionary<string, string>
        {
            ["splashview"] = Splash(),
            ["loadingview"] = Loading(),
            ["mainview"] = MainMenu(),
        };
        foreach (var (file, name) in new[] { ("musicview", "MusicView"), ("instrumentview", "InstrumentView"), ("soundview", "SoundView"), ("musicalgroupview", "MusicalGroupView"),
                     ("balloonview", "BalloonView"), ("bubbleview", "BubbleView"), ("fireworksview", "FireworksView"), ("eggview", "EggView") })
            views[file] = PlayScreen(name);
        var manifest = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var (file, json) in views)
        {
            string bundle = "prefabs/ui/" + file;
            // Each bundle is listed with no dependencies, so none of them needs another to be
            // loaded first.
            manifest[bundle] = Array.Empty<string>();
            game.Write(new BundleWriter(bundle).Add(file, AssetKind.Template, Encoding.UTF8.GetBytes(json)));
        }
        // Written after the loop, when the manifest lists all the screens.
        game.Write(new BundleWriter("StreamingAssets").AddManifest("AssetBundleManifest", manifest));
        game.Write(Fixtures.Font());
    }
}
