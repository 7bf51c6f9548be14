using Game.Main.View.Anim;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Game.Tests.Anim;

/// <summary>
/// A bare scene in the headless host stepping 1/64 s frames (exact in binary, so 0.5 s is exactly
/// 32 frames), with a scenery root "Scenery" and its "Anim" child under which tests put objects.
/// </summary>
public sealed class SceneryAnimFixture : IDisposable
{
    public const float Frame = 1f / 64;
    public readonly HeadlessHost Host;
    public readonly Node Scenery;
    public readonly Placement Anim;
    public readonly ViewAnim View;

    public SceneryAnimFixture(DateTime? startTime = null)
    {
        Singletons.ResetAll();
        ClientConfig.showLog = true;
        Host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame, StartTime = startTime ?? new DateTime(2026, 6, 1, 10, 30, 0) });
        StartScene.Build(Host.Runtime);
        Host.Step();
        Scenery = new Node("Scenery");
        Anim = new Node("Anim", Scenery.placement).placement;
        View = Scenery.Attach<ViewAnim>();
        View.Init();
    }

    public Placement Object(string path, float x = 0, float y = 0)
    {
        var parent = Anim;
        Placement? t = null;
        foreach (var name in path.Split('/'))
        {
            t = parent.FindPath(name) ?? new Node(name, parent).placement;
            parent = t;
        }
        t!.position = new Vector3(x, y, 0);
        return t;
    }

    /// <summary>One frame so that the objects added so far take their starting pose, then reset and start them all.</summary>
    public void Start()
    {
        Host.Step();
        View.InitAnim();
        View.IsPlaying(true);
    }

    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Frame));

    public void Dispose()
    {
        Host.Dispose();
        ClientConfig.showLog = false;
        Singletons.ResetAll();
    }

    /// <summary>An angle in (−180, 180].</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180) a -= 360;
        if (a <= -180) a += 360;
        return a;
    }
}
