using System.Numerics;
using Plinkaboo.Engine;

/// <summary>
/// The scene the application starts with: the world camera, the UI canvas with its camera and
/// the layer that parents every view, and the pointer-event system. Views and services find these
/// objects by name.
/// </summary>
public static class StartScene
{
    /// <summary>Half the visible height of the world in units.</summary>
    public const float WorldHalfHeight = 5.12f;

    /// <summary>The clear colour behind everything: a soft sky, so no frame is ever black.</summary>
    public static readonly Color Backdrop = Color.FromBytes(0xA8, 0xDD, 0xF9);

    public static void Build(Runtime runtime)
    {
        runtime.MakeCurrent();
        TemplateComponents.Register();
        // The desktop build: a mouse and perhaps a touch screen, and the mouse is one more finger.
        runtime.Input.mouseIsFinger = ClientConfig.PLATFORM == PlatformType.PC;

        var main = new Node("Main Camera") { tag = "MainCamera" };
        main.placement.position = new Vector3(0, 0, -6);
        var camera = main.Attach<Camera>();
        camera.halfHeight = WorldHalfHeight;
        camera.farClipPlane = 15f;
        camera.backgroundColor = Backdrop;
        camera.depth = 0;

        // The UI: a canvas drawn by its own camera over the world, in canvas units (1024 high).
        var canvas = new Node("Canvas") { layer = UiLayer };
        canvas.Attach<LayoutRect>();
        var uiCameraObject = new Node("UICamera", canvas.placement) { layer = UiLayer };
        var uiCamera = uiCameraObject.Attach<Camera>();
        uiCamera.halfHeight = WorldHalfHeight;
        uiCamera.clear = CameraClear.Nothing;
        uiCamera.layerMask = 1 << UiLayer;
        uiCamera.sortMode = CameraSortMode.Hierarchy;
        uiCamera.depth = 1;
        uiCamera.farClipPlane = 1000f;
        camera.layerMask = ~(1 << UiLayer);
        var canvasComponent = canvas.Attach<Canvas>();
        canvasComponent.worldCamera = uiCamera;
        canvasComponent.Layout();
        var raycaster = canvas.Attach<UiHitTester>();

        var layer = new Node("UILayer", canvas.placement) { layer = UiLayer };
        var layerRect = layer.Attach<LayoutRect>();
        layerRect.anchorMin = Vector2.Zero;
        layerRect.anchorMax = Vector2.One;
        layerRect.sizeOverAnchors = Vector2.Zero;
        layerRect.anchorOffset = Vector2.Zero;

        var events = new Node("EventSystem").Attach<PointerRouter>();
        events.hitTesters.Add(raycaster);
    }

    /// <summary>The start scene with the application root: what the desktop build runs.</summary>
    public static void BuildApplication(Runtime runtime)
    {
        Build(runtime);
        new Node("Client").Attach<Client>();
    }

    /// <summary>The layer of everything the UI camera draws.</summary>
    public const int UiLayer = 5;
}
