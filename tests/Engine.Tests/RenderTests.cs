/*
 * Checks what the cameras draw, in which order, and how sprites are grouped into batches. The
 * constructor puts a RecordingBackend in place of the renderer, so after a scene step each draw
 * can be read back with its texture and vertex count. Two textures are enough to make the order
 * visible, since a change of texture begins a new batch. Vertex positions come from the runtime's
 * last render context, and the final test checks the camera's coordinate conversions without
 * drawing.
 */
namespace Plinkaboo.Engine.Tests;

public class RenderTests : IDisposable
{
    readonly TestScene scene = new();
    readonly RecordingBackend backend = new();
    readonly Texture atlas = TestScene.SolidTexture("atlas", 255, 255, 255);
    readonly Texture other = TestScene.SolidTexture("other", 0, 0, 255);

    public RenderTests() => scene.Runtime.Renderer = backend;
    public void Dispose() => scene.Dispose();

    SpriteDrawer Sprite(string name, Texture tex, Vector3 pos, Placement? parent = null)
    {
        var go = new Node(name, parent);
        // A world position, even when a parent is given, so the depth in a test is the one written
        // there.
        go.placement.position = pos;
        var r = go.Attach<SpriteDrawer>();
        // The full name is needed because the method Sprite hides the type of that name inside
        // this class.
        r.sprite = Engine.Rendering.Sprite.Create(name, tex, 8); // 1×1 unit
        return r;
    }

    [Fact]
    public void SpritesOfOneAtlasGoOutInOneBatchAndTextureChangesSplitBatches()
    {
        for (int i = 0; i < 50; i++) Sprite("s" + i, atlas, new Vector3(i * 0.1f - 2, 0, 0));
        scene.Step();
        Assert.Single(backend.Draws);
        // Fifty sprites of four vertices each.
        Assert.Equal(200, backend.Draws[0].vertices);

        Sprite("blue", other, new Vector3(0, 0, 0));
        Sprite("white again", atlas, new Vector3(0, 0, 0));
        scene.Step();
        // All sprites lie at the same depth, so hierarchy order holds. The last white sprite is
        // not pulled into the first batch, as that would draw it beneath the blue one.
        Assert.Equal(new[] { "atlas", "other", "atlas" }, backend.Draws.Select(d => d.texture.name));
        Assert.Equal(3, scene.Runtime.RenderStats.batches);
    }

    [Fact]
    public void FartherIsDrawnFirstThenSortingOrderThenHierarchyOrder()
    {
        var parent = Sprite("parent", atlas, new Vector3(0, 0, 1));
        Sprite("child", other, new Vector3(0, 0, 1), parent.placement);
        Sprite("near", atlas, new Vector3(0, 0, -1));
        var far = Sprite("far", other, new Vector3(0, 0, 5));
        var lifted = Sprite("lifted", atlas, new Vector3(0, 0, 1));
        // At equal depth the lower sorting order goes first, ahead of "parent" with its 0. Both
        // use the atlas, so they share one batch of eight vertices.
        lifted.sortingOrder = -1;
        scene.Step();
        // far(other) | lifted, parent (atlas) | child (other) | near (atlas)
        Assert.Equal(new[] { "other", "atlas", "other", "atlas" }, backend.Draws.Select(d => d.texture.name));
        Assert.Equal(new[] { 4, 8, 4, 4 }, backend.Draws.Select(d => d.vertices));
        _ = far;
    }

    [Fact]
    public void CamerasSkipWhatLiesOutsideTheirPlanesMaskOrView()
    {
        Sprite("beyond far plane", atlas, new Vector3(0, 0, 9.5f)); // 15.5 in front of the camera
        // Only 0.1 in front of the camera, which stands at z -6.
        Sprite("behind near plane", atlas, new Vector3(0, 0, -5.9f));
        Sprite("off screen", atlas, new Vector3(40, 0, 0));
        var hiddenLayer = Sprite("masked", atlas, Vector3.Zero);
        hiddenLayer.node.layer = 3;
        scene.Camera.layerMask = ~(1 << 3);
        var invisible = Sprite("transparent", atlas, Vector3.Zero);
        invisible.color = new Color(1, 1, 1, 0);
        var disabled = Sprite("disabled", atlas, Vector3.Zero);
        disabled.enabled = false;
        scene.Step();
        Assert.Empty(backend.Draws);

        // 14.9 in front of the camera, just inside the far plane that hid the sprite at 15.5.
        Sprite("visible", atlas, new Vector3(0, 0, 8.9f));
        scene.Step();
        Assert.Single(backend.Draws);

        scene.Camera.farClipPlane = 0.01f; // how a full-screen view hides the world
        scene.Step();
        Assert.Empty(backend.Draws);
    }

    [Fact]
    public void VerticesArePremultipliedAndPlacedInTopLeftPixels()
    {
        var s = Sprite("tinted", atlas, new Vector3(0, 0, 0));
        s.color = new Color(1f, 0.5f, 0f, 0.5f);
        scene.Step();
        var v = scene.Runtime.LastRenderContext.Vertices.ToArray();
        Assert.Equal(4, v.Length);
        // Colour is multiplied by alpha: 1 × 0.5 = 0.5 and 0.5 × 0.5 = 0.25, while alpha itself
        // stays 0.5.
        Assert.Equal((0.5f, 0.25f, 0f, 0.5f), (v[0].r, v[0].g, v[0].b, v[0].a));
        // 720 px show 10.24 units: one unit is 70.3125 px; the sprite is centred on screen.
        float unit = 720 / 10.24f;
        // Vertex 0 is the top left corner, at about (604.8, 324.8), and vertex 2 the bottom right,
        // half a unit to either side of the centre at (640, 360).
        Assert.Equal(640 - unit / 2, v[0].x, 2);
        Assert.Equal(360 - unit / 2, v[0].y, 2);
        Assert.Equal((0f, 0f), (v[0].u, v[0].v));
        Assert.Equal(640 + unit / 2, v[2].x, 2);
        Assert.Equal(360 + unit / 2, v[2].y, 2);
    }

    [Fact]
    public void CamerasDrawInOrderOfDepthAndAnOverlayCameraSeesOnlyItsLayers()
    {
        var uiObject = new Node("UICamera") { layer = 5 };
        uiObject.placement.position = new Vector3(100, 0, -10);
        var ui = uiObject.Attach<Camera>();
        ui.depth = 1;
        ui.clear = CameraClear.Nothing;
        ui.layerMask = 1 << 5;
        ui.halfHeight = 5.12f;
        ui.sortMode = CameraSortMode.Hierarchy;
        // The main camera leaves out layer 5, so the UI sprites are drawn by the overlay camera
        // alone.
        scene.Camera.layerMask = ~(1 << 5);

        var button = Sprite("button", other, new Vector3(100, 0, 50));
        button.node.layer = 5;
        var front = Sprite("front", atlas, new Vector3(100, 0, -5)); // nearer, but earlier in the hierarchy of the UI: hierarchy order wins
        front.node.layer = 5;
        // Moves the button behind "front" in the hierarchy, so it is drawn last although it lies
        // farther away.
        button.placement.MoveToEnd();
        Sprite("world", atlas, Vector3.Zero);
        scene.Step();
        // World and front use the same texture but stay two draws, since they belong to different
        // cameras.
        Assert.Equal(new[] { "atlas", "atlas", "other" }, backend.Draws.Select(d => d.texture.name));
        Assert.Equal(2, scene.Runtime.RenderStats.cameras);
    }

    [Fact]
    public void MainCameraConvertsBetweenScreenViewportAndWorld()
    {
        scene.Camera.placement.position = new Vector3(3, 1, -6);
        var cam = Camera.Primary.Required();
        Assert.Same(scene.Camera, cam);
        // The far corner of a 1280 by 720 screen. It gives the top right of the view, as screen y
        // grows upwards here, unlike vertex y.
        var world = cam.ScreenToWorld(new Vector3(1280, 720, 0));
        // Half the width is 5.12 × 1280 / 720, about 9.1 units, added to the camera's own x. A
        // screen z of 0 lands on the camera's plane, z -6.
        Assert.Equal(3 + 5.12f * 1280 / 720, world.X, 3);
        Assert.Equal(1 + 5.12f, world.Y, 3);
        Assert.Equal(-6f, world.Z, 3);
        var screen = cam.WorldToScreen(new Vector3(3, 1, 0));
        // The third value is the distance in front of the camera: 0 - (-6) = 6.
        Assert.Equal(new Vector3(640, 360, 6), screen);
        Assert.Equal(new Vector3(0.5f, 0.5f, 6), cam.WorldToViewport(new Vector3(3, 1, 0)));
    }
}
