/*
 * Loads the activities configuration through ConfigManager on a running game host, decodes it with
 * ParseUtil and holds it against the ViewType enum, the PlayViews templates, the bundle manifest
 * and the menu's prefab. The host must be ready before the loads are requested; both answer
 * through LOAD_COMPLETE, so the test steps the host until a handler has filled a local. Read fixes
 * the binary layout, and its records, kept in file order, drive the later comparisons.
 */
using Game.Core.Loader;
using Game.Main.Event;
using Game.Main.View;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>The shipped configuration of the eight activities, read the whole way: bundle, unscramble, field codec.</summary>
public class ShippedConfigTests
{
    /// <summary>
    /// The parameters stand in the order of the fields in the stream, because Read passes its reads
    /// straight in as arguments.
    /// </summary>
    sealed record Activity(int Place, ViewType Type, string Button, string Picture, float X, string Bundle, string View);

    static List<Activity> Read(MemoryStream ms)
    {
        int count = (int)ParseUtil.ReadUInt16(ms);
        var list = new List<Activity>();
        for (int i = 0; i < count; i++)
        {
            // Arguments are evaluated left to right, so each read leaves the stream at the next
            // field; swapping two would misread what follows. Enum.Parse throws on an unknown
            // name.
            list.Add(new Activity(ParseUtil.ReadByte(ms), Enum.Parse<ViewType>(ParseUtil.ReadString(ms)), ParseUtil.ReadString(ms),
                ParseUtil.ReadString(ms), ParseUtil.ReadFloat32(ms), ParseUtil.ReadString(ms), ParseUtil.ReadString(ms)));
        }
        Assert.Equal(ms.Length, ms.Position); // and nothing after the records
        return list;
    }

    [Fact]
    public void TheActivitiesFileDescribesTheMenuAsTheGameBuildsIt()
    {
        using var game = new GameHost(ClientConfig.DefaultRootPath, start: false);
        Assert.True(game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10));
        MemoryStream? ms = null;
        // Bound before the request, so completion is caught even if it is raised inside
        // LoadConfig.
        ConfigManager.Instance.Bind(LoadEvent.LOAD_COMPLETE, e => ms = (MemoryStream?)e.Parameters);
        ConfigManager.Instance.LoadConfig("activities");
        Assert.True(game.Host.StepUntil(() => ms != null, 10));
        var activities = Read(ms!);

        Assert.Equal(Enumerable.Range(1, 8), activities.Select(a => a.Place));
        // Both sides are sorted, so file order is free here, but a missing or repeated type fails.
        Assert.Equal(Enum.GetValues<ViewType>().Where(t => t != ViewType.MAIN).Order(), activities.Select(a => a.Type).Order());
        var bundles = AssetBundleManager.Instance.manifest.Required().GetAllAssetBundles();
        foreach (var a in activities)
        {
            Assert.Equal(PlayViews.TemplateOf(a.Type), (a.Bundle, a.View));
            Assert.Contains(a.Bundle, bundles);
        }

        // The menu's own template: its row holds these buttons, in this order, at these places, with these pictures.
        Node? menu = null;
        var loader = new ResourceLoader("prefabs/ui/mainview", "MainView", false);
        loader.Bind(LoadEvent.LOAD_COMPLETE, e => menu = EngineObject.Clone((Node)((ResourceLoader)e.sender.Required()).resource.Required()));
        loader.Load();
        Assert.True(game.Host.StepUntil(() => menu != null, 20));
        // The row is found through the first activity's button: whatever holds that button is
        // taken as the row.
        var row = menu.Required().FindAllBelow<LayoutRect>().First(r => r.node.name == activities[0].Button).placement.parent.Required();
        var buttons = Enumerable.Range(0, row.ChildCount).Select(i => row.ChildAt(i).node.name).Where(n => n.StartsWith("Btn")).ToList();
        Assert.Equal(activities.Select(a => a.Button), buttons);
        foreach (var a in activities)
        {
            var button = row.FindPath(a.Button).Required(a.Button).node;
            Assert.Equal(a.X, button.Get<LayoutRect>().Required().anchorOffset.X, 3);
            // Keeps what follows the first colon, so "a:b" gives "b"; without a colon IndexOf is
            // -1 and the whole text is kept.
            Assert.Equal(a.Picture[(a.Picture.IndexOf(':') + 1)..], button.Get<Picture>().Required().sprite.Required().name);
        }
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
