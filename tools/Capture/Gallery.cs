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
    public static GameObject? Open(HeadlessHost host)
    {
        var parts = AssetBundle.LoadFromFileAsync(ClientConfig.GetPath(SpriteBundle));
        var view = AssetBundle.LoadFromFileAsync(ClientConfig.GetPath(TemplateBundle));
        if (!host.StepUntil(() => parts.isDone && view.isDone, 600) || parts.assetBundle == null || view.assetBundle == null)
        {
            Console.Error.WriteLine($"capture: the gallery's bundles did not open ({ClientConfig.GetPath(TemplateBundle)})");
            return null;
        }
        var gallery = EngineObject.Instantiate(view.assetBundle.LoadAsset<GameObject>("galleryview"));
        if (gallery == null)
        {
            Console.Error.WriteLine($"capture: the gallery's bundle holds no gallery view ({ClientConfig.GetPath(TemplateBundle)})");
            return null;
        }
        // The feeding corner is made of user-interface elements: it goes onto the canvas.
        var uiLayer = host.Find("Canvas/UILayer");
        if (gallery.transform.Find("UI") is { } ui && uiLayer != null) ui.SetParent(uiLayer.transform, false);
        var anim = gallery.AddComponent<GalleryAnim>();
        anim.Init();
        anim.InitAnim();
        anim.IsPlaying(true);
        gallery.AddComponent<GalleryShow>();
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
sealed class GalleryShow : Behaviour
{
    PartAnimator? waver, jumper, eater;
    BasicScript.Component.ButtonObject? button;
    float timer;

    protected override void Start()
    {
        waver = transform.Find("Creatures/Creature2")?.gameObject.GetComponent<PartAnimator>();
        jumper = transform.Find("Creatures/Creature3")?.gameObject.GetComponent<PartAnimator>();
        eater = transform.Find("Creatures/Creature1")?.gameObject.GetComponent<PartAnimator>();
        button = transform.Find("Decor/Button")?.gameObject.GetComponent<BasicScript.Component.ButtonObject>();
        var carrot = GameObject.Find("Canvas/UILayer/UI/Carrot");
        if (carrot?.GetComponent<BasicScript.Component.FoodObject>() is { } food)
        {
            var home = carrot.transform.localPosition;
            food.eatComplete = eaten =>
            {
                Pose(eater, "pose2");
                eaten.transform.localPosition = home;
            };
        }
    }

    protected override void Update()
    {
        float before = timer;
        timer = (timer + Time.deltaTime) % 3f;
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
        a.SetAnimation(pose, false);
        a.QueueAnimation("standby1", true);
    }
}
