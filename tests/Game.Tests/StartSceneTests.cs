using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Game.Tests;

public class StartSceneTests
{
    [Fact]
    public void TheStartSceneHasTheObjectsTheServicesLookFor()
    {
        using var host = new HeadlessHost();
        StartScene.Build(host.Runtime);
        host.Step();

        var main = Camera.main;
        Assert.NotNull(main);
        Assert.Equal(5.12f, main.orthographicSize);
        Assert.Equal(-6f, main.transform.position.Z);
        Assert.NotNull(host.Find("Canvas/UICamera")?.GetComponent<Camera>());
        Assert.NotNull(host.Find("Canvas/UILayer"));
        Assert.NotNull(host.Find("EventSystem"));
        Assert.Same(main, host.Find("Main Camera").Required().GetComponent<Camera>());
        Assert.Empty(host.Log.Lines);
    }
}
