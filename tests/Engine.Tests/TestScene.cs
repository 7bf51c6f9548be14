/*
 * Supplies the shared pieces for engine tests: a headless scene with a camera, a script that logs
 * its callbacks and a render backend that logs its draws. TestScene creates the host, then the
 * camera node, and leaves the stepping of frames to the test. Recorder and RecordingBackend can be
 * given the same journal list, which then shows script callbacks and rendering in the order they
 * happened.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

/// <summary>A headless runtime with a main camera at (0, 0, -6) showing 5.12 units above and below.</summary>
public sealed class TestScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Camera Camera;

    public TestScene(int width = 1280, int height = 720, HeadlessRendering rendering = HeadlessRendering.None, bool captureAudio = true)
    {
        // The host comes first because nodes are created without naming a runtime and need one to
        // join. Nothing is rendered by default, so tests that read pixels ask for Software.
        Host = new HeadlessHost(new HeadlessOptions { Width = width, Height = height, Rendering = rendering, CaptureAudio = captureAudio });
        var cam = new Node("Main Camera") { tag = "MainCamera" };
        cam.placement.position = new Vector3(0, 0, -6);
        Camera = cam.Attach<Camera>();
        Camera.halfHeight = 5.12f;
        // From z = -6 the camera sees as far as z = 9.
        Camera.farClipPlane = 15f;
        Camera.backgroundColor = Color.white;
    }

    public Runtime Runtime => Host.Runtime;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Makes a one-colour texture with colour multiplied by alpha, rounded down: 200 at alpha 128
    /// becomes 100. The products are computed as int, so they cannot overflow a byte before the
    /// division.
    /// </summary>
    public static Texture SolidTexture(string name, byte r, byte g, byte b, byte a = 255, int size = 8)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(r * a / 255); px[i + 1] = (byte)(g * a / 255); px[i + 2] = (byte)(b * a / 255); px[i + 3] = a;
        }
        return new Texture(name, size, size, px);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes what the engine calls into a shared journal.</summary>
public class Recorder : Script
{
    /// <summary>
    /// Notes made while this is null are dropped, so callbacks that run before a test sets it leave
    /// no trace.
    /// </summary>
    public List<string>? journal;
    public string label = "r";

    void Note(string what) => journal?.Add($"{label}.{what}");

    /// <summary>
    /// The logged words differ from some method names: OnAttached writes Awake, OnLive OnEnable,
    /// OnDormant OnDisable and OnDiscarded OnDestroy. Expected journals must use the logged words.
    /// </summary>
    protected override void OnAttached() => Note("Awake");
    protected override void OnLive() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDormant() => Note("OnDisable");
    protected override void OnDiscarded() => Note("OnDestroy");
}

/// <summary>Counts draws and remembers the textures of each batch.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public readonly List<(Texture texture, BlendMode blend, int vertices)> Draws = new();
    public List<string>? journal;
    /// <summary>
    /// Handles count up from 1, so each upload gets a different one and none is zero.
    /// </summary>
    nint next = 1;
    public bool RetainsTextures => false;
    public nint UploadTexture(Texture texture) => next++;
    public void ReleaseTexture(Texture texture) { }
    public void BeginFrame(int width, int height, Color clear)
    {
        // Clearing here means that Draws holds the latest frame alone once a step is over.
        Draws.Clear();
        journal?.Add("render");
    }
    /// <summary>
    /// The spans cannot be stored in a list, so just the vertex count is kept.
    /// </summary>
    public void Draw(Texture texture, BlendMode blend, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
        Draws.Add((texture, blend, vertices.Length));
    public void EndFrame() { }
}
