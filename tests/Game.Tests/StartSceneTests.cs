/*
 * Builds the start scene on a headless host, steps it once, then looks its objects up by path and
 * expects an empty log.
 */
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Game.Tests;

public class StartSceneTests
{
    [Fact]
    public void TheStartSceneHasTheObjectsTheServicesLookFor()
    {
        // The log is read last, so a line written while building or stepping fails the test too.
        using var host = new HeadlessHost();
        StartScene.Build(host.Runtime);
        host.Step();

        var main = Camera.Primary;
        Assert.NotNull(main);
        Assert.Equal(5.12f, main.halfHeight);
        Assert.Equal(-6f, main.placement.position.Z);
        Assert.NotNull(host.Find("Canvas/UICamera")?.Get<Camera>());
        Assert.NotNull(host.Find("Canvas/UILayer"));
        Assert.NotNull(host.Find("EventSystem"));
        Assert.Same(main, host.Find("Main Camera").Required().Get<Camera>());
        Assert.Empty(host.Log.Lines);
    }
}
