using Game.Main.View.Anim;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

/// <summary>
/// The gallery: one screen that shows every scenery animation kind, every behaviour component and
/// the rigged test character, all moving, for captures and by-eye checks. Not a screen of the app.
/// </summary>
static class Gallery
{
    public const string SpriteBundle = "assets/sprite/gallery";
    public const string TemplateBundle = "prefabs/ui/galleryview";

    /// <summary>Opens the gallery's bundles, places the gallery in the scene and starts it; none (with a line on standard error) when it cannot.</summary>
    public static Node? Open(HeadlessHost host)
    {
        var parts = ContentBundle.OpenAsync(ClientConfig.GetPath(SpriteBundle));
        var view = ContentBundle.OpenAsync(ClientConfig.GetPath(TemplateBundle));
        if (!host.StepUntil(() => parts.isDone && view.isDone, 600) || parts.assetBundle == null || view.assetBundle == null)
        {
            Console.Error.WriteLine($"capture: the gallery's bundles did not open ({ClientConfig.GetPath(TemplateBundle)})");
            return null;
        }
        var gallery = EngineObject.Clone(view.assetBundle.Get<Node>("galleryview"));
        if (gallery == null)
        {
            Console.Error.WriteLine($"capture: the gallery's bundle holds no gallery view ({ClientConfig.GetPath(TemplateBundle)})");
            return null;
        }
        // The feeding corner is made of user-interface elements: it goes onto the canvas.
        var uiLayer = host.Find("Canvas/UILayer");
        if (gallery.placement.FindPath("UI") is { } ui && uiLayer != null) ui.AttachTo(uiLayer.placement, false);
        var anim = gallery.Attach<GalleryAnim>();
        anim.Init();
        anim.InitAnim();
        anim.IsPlaying(true);
        gallery.Attach<GalleryShow>();
        return gallery;
    }
}

/// <summary>The gallery's scenery movement: one object of each kind.</summary>
sealed class GalleryAnim : ViewAnim
{
    public override void Init()
    {
        base.Init();
        AddRotateAnimObject("Flower", MathF.PI, 10, false);
        AddRotateAnimObject("Star", 90, 0, true, RotateAnimObject.Type.Normal);
        AddFloatAnimObject("Ball", MathF.PI, 0.3f, FloatAnimObject.Direction.Up);
        AddScaleAnimObject("Heart", 1, MathF.PI, 0.15f, ScaleAnimObject.Type.XY);
        AddClockAnimObject("Clock1");
        AddVerticalMoveAnimObject("Bubble", 0.5f, 2.5f, 3.9f, true, VerticalMoveAnimObject.Type.Local);
        AddHorizontalMoveAnimObject("Fish", 0.6f, 4.2f, 6.3f, true, HorizontalMoveAnimObject.Type.World);
        AddLoopMoveAnimObject("Loop1", LoopMoveAnimObject.Type.MoveLeft, 0.8f, 12, -13, 2);
    }
}

/// <summary>
/// Plays the character's two poses in turn on two of the three copies, presses the zooming button
/// now and then, and, when the carrot is dropped into the basket, makes the first copy jump for
/// joy and puts the carrot back.
/// </summary>
sealed class GalleryShow : Script
{
    PartAnimator? waver, jumper, eater;
    BasicScript.Component.ButtonObject? button;
    float timer;

    protected override void Start()
    {
        waver = placement.FindPath("Creatures/Creature2")?.node.Get<PartAnimator>();
        jumper = placement.FindPath("Creatures/Creature3")?.node.Get<PartAnimator>();
        eater = placement.FindPath("Creatures/Creature1")?.node.Get<PartAnimator>();
        button = placement.FindPath("Decor/Button")?.node.Get<BasicScript.Component.ButtonObject>();
        var carrot = Node.FindByPath("Canvas/UILayer/UI/Carrot");
        if (carrot?.Get<BasicScript.Component.FoodObject>() is { } food)
        {
            var home = carrot.placement.localPosition;
            food.eatComplete = eaten =>
            {
                Pose(eater, "pose2");
                eaten.placement.localPosition = home;
            };
        }
    }

    protected override void Update()
    {
        float before = timer;
        timer = (timer + FrameClock.frameSeconds) % 3f;
        if (Crossed(before, timer, 0.5f)) Pose(waver, "pose1");
        if (Crossed(before, timer, 1.5f)) Pose(jumper, "pose2");
        if (Crossed(before, timer, 0.2f)) button?.ZoomIn();
        if (Crossed(before, timer, 0.6f)) button?.ZoomOut();
    }

    static bool Crossed(float before, float now, float mark) => before < mark && now >= mark || now < before && (mark <= now || mark > before);

    // What a character does on a key: strike the pose once, then stand by again.
    static void Pose(PartAnimator? a, string pose)
    {
        if (a == null || a.CurrentAnimationName?.Contains("standby") != true) return;
        a.StartAnimation(pose, false);
        a.QueueAnimation("standby1", true);
    }
}
