using Game.Core;
using Game.Core.Loader;
using Game.Main.Controller;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;

/// <summary>
/// The one component the application starts from, and the owner of what must outlive any screen:
/// the services (made in an order where each finds those it needs), the scene controller (made
/// only once the bundle manifest is in, since every screen is read through it), the queue of
/// loaders and every routine that a view's own objects would take down with them. Loaders are
/// started from the queue in order with only a few in flight at once, so a screen full of
/// pictures never has all its bundles opening together.
/// </summary>
public class Client : Script
{
    public const string APPLICATION_ID = "plinkaboo-desktop";
    const int GC_INTERVAL_FRAMES = 90;

    /// <summary>The client from its Awake on; none before, and after a host forgets it.</summary>
    public static Client? Instance { get; private set; }

    /// <summary>
    /// The client, for loaders and views, which only exist while it runs: asking with none running
    /// is a fault of the caller and fails here, by name, rather than somewhere further down.
    /// </summary>
    internal static Client Running => Instance ?? throw new InvalidOperationException("no client is running");

    // The services are taken in Init, which Start runs before the first Update.
    AudioManager audioManager = null!;
    UIManager uiManager = null!;
    EffectManager effectManager = null!;
    AssetBundleManager abManager = null!;
    CameraManager cameraManager = null!;
    GamePoolManager prefabPoolManager = null!;
    // A slot is emptied when its loader starts and swept at the end of the same Update.
    readonly List<ResourceLoader?> loaders = new();
    SceneController? sceneClr;

    /// <summary>True once the bundle manager has reported ready and the controller exists.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The scene controller, once the bundle manager is ready.</summary>
    public SceneController? Controller => sceneClr;

    public IReadOnlyList<ResourceLoader?> QueuedLoaders => loaders;

    internal static void ForgetInstance() => Instance = null;

    /// <summary>
    /// Starts reading, on workers, the bundles the first frames open: the manifest, the font, and
    /// the splash with what it depends on. The desktop program calls it before its window exists,
    /// so the reads run while the window and renderer are being created.
    /// </summary>
    public static Task ReadStartBundlesAhead() =>
        BundlePrefetch.StartWithDependencies(ClientConfig.GetPath(AssetBundleManager.MANIFEST_BUNDLE), ClientConfig.ROOT_PATH, ClientConfig.ROOT_PATH,
            AssetBundleManager.FONT_BUNDLE, Game.Main.View.SplashView.PREFAB_PATH);

    protected override void OnAttached()
    {
        Instance = this;
    }

    protected override void Start() => Init();

    public void Init()
    {
        InitResolution();
        CrashReporter.Init(APPLICATION_ID);
        Display.sleepTimeout = 300;
        AppControl.frameRateTarget = 60;

        // The order matters: the pool root goes under the canvas the UI manager found, and the
        // audio and camera managers take the scene's main camera.
        audioManager = AudioManager.Instance;
        uiManager = UIManager.Instance;
        effectManager = EffectManager.Instance;
        abManager = AssetBundleManager.Instance;
        cameraManager = CameraManager.Instance;
        prefabPoolManager = GamePoolManager.Instance;

        abManager.Bind(LoadEvent.LOAD_COMPLETE, OnABManagerInit);
        abManager.Init();
    }

    /// <summary>On Android, caps the render resolution at 640 pixels high (wide screens) or 960 wide (narrow ones).</summary>
    public void InitResolution()
    {
        if (ClientConfig.PLATFORM != PlatformType.Android) return;
        var (w, h) = Display.nativeSize;
        if (w <= 960 || h <= 640) return;
        float r = (float)w / h;
        int width = 960, height = 640;
        if (r > 1.5f) width = (int)MathF.Ceiling(r * 640);
        else if (r < 1.5f) height = (int)MathF.Floor(960 / r);
        Display.SetSize(width, height, true);
    }

    void OnABManagerInit(BaseEvent evt)
    {
        abManager.UnBind(LoadEvent.LOAD_COMPLETE, OnABManagerInit);
        InitController();
    }

    public void InitController()
    {
        IsReady = true;
        if (CreateController) sceneClr = new SceneController();
    }

    /// <summary>Off only in tests of the resource system that run without any screen.</summary>
    internal static bool CreateController = true;

    public void AddResourceLoaderLoader(ResourceLoader loader) => loaders.Add(loader);

    protected override void Update()
    {
        if (FrameClock.frame % GC_INTERVAL_FRAMES == 0) AppControl.CollectGarbage();
        if (loaders.Count == 0) return;

        int limit = (ClientConfig.PLATFORM == PlatformType.IOS ? 3 : 8) - abManager.loadingResNum;
        bool visited = false;
        for (int i = 0; i < limit && i < loaders.Count; i++)
        {
            visited = true;
            var loader = loaders[i];
            if (loader != null) loader.BeginLoad();
            loaders[i] = null;
        }
        if (!visited) return;
        for (int i = loaders.Count - 1; i >= 0; i--)
            if (loaders[i] == null) loaders.RemoveAt(i);
    }
}
