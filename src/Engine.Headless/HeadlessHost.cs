using System.Numerics;

namespace Plinkaboo.Engine.Headless;

public enum HeadlessRendering
{
    /// <summary>Frames are sorted and batched but not drawn: fastest, for logic tests.</summary>
    None,
    /// <summary>Every frame is drawn in software off screen, so it can be captured.</summary>
    Software,
}

public sealed class HeadlessOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public HeadlessRendering Rendering { get; init; } = HeadlessRendering.None;
    /// <summary>Seed of the shared random generator.</summary>
    public int Seed { get; init; } = 12345;
    /// <summary>Local time at start-up.</summary>
    public DateTime StartTime { get; init; } = new(2026, 6, 1, 10, 30, 0);
    /// <summary>Seconds per frame when <see cref="HeadlessHost.Step(int)"/> is given a frame count.</summary>
    public double FrameTime { get; init; } = 1.0 / 60.0;
    /// <summary>Also write log lines to standard error.</summary>
    public bool EchoLog { get; init; }
    /// <summary>Read bundle files on the main thread, so a load takes the same frames every run (frames here take no real time).</summary>
    public bool LoadSynchronously { get; init; } = true;
    /// <summary>Record the mix of every frame (<see cref="HeadlessHost.Audio"/>); off, the mix is rendered and thrown away.</summary>
    public bool CaptureAudio { get; init; } = true;
    /// <summary>Seconds of captured sound kept (older samples are dropped).</summary>
    public double AudioKeepSeconds { get; init; } = 120;
    /// <summary>The clip store to play from; null for the one shipped next to the executable.</summary>
    public string? AudioStorePath { get; init; }
}

/// <summary>
/// Runs the engine with a stepped clock and injected input. Create it, build a scene on
/// <see cref="Runtime"/>, inject touches or mouse, step frames, look objects up, capture frames.
/// Positions are screen pixels with the origin at the bottom left (the engine's convention);
/// <see cref="WorldToScreen"/> converts a world point through the main camera.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    readonly SoftwareRasterizer? raster; // none unless the options ask for software rendering

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        Clock = new SteppedClock(Options.StartTime);
        Log = new MemoryLogSink();
        if (Options.EchoLog) Log.Forward = new StdErrLogSink();
        IRenderBackend backend = new NullRenderBackend();
        if (Options.Rendering == HeadlessRendering.Software)
        {
            // Frames are stepped without drawing; a capture draws the scene as it is then.
            raster = new SoftwareRasterizer { Enabled = false };
            backend = raster;
        }
        Runtime = new Runtime(Options.Width, Options.Height, Clock, Options.Seed, Log, backend);
        Runtime.Assets.LoadSynchronously = Options.LoadSynchronously;
        if (Options.AudioStorePath != null) Runtime.Audio.SetClipStore(new AudioClipStore(Options.AudioStorePath));
        if (Options.CaptureAudio)
        {
            Audio = new AudioCapture(Options.AudioKeepSeconds);
            Runtime.Audio.SetOutput(Audio);
        }
    }

    /// <summary>
    /// What the mixer produced, frame by frame (null when <see cref="HeadlessOptions.CaptureAudio"/>
    /// is off): stereo samples at 48 kHz in mixer time, and <see cref="AudioCapture.FrameRange"/>
    /// mapping a frame to its samples. A sound played during frame N starts at the first sample
    /// of frame N's range.
    /// </summary>
    public AudioCapture? Audio { get; }

    public HeadlessOptions Options { get; }
    public Runtime Runtime { get; }
    public SteppedClock Clock { get; }

    /// <summary>Every line logged since start-up (or since <see cref="MemoryLogSink.Clear"/>).</summary>
    public MemoryLogSink Log { get; }

    /// <summary>Frames stepped so far.</summary>
    public int Frame => Runtime.Time.frame;

    // ---- stepping ---------------------------------------------------------------------------

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="HeadlessOptions.FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepTime(Options.FrameTime);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void StepTime(double seconds)
    {
        Clock.Advance(seconds);
        Runtime.Step(seconds);
    }

    /// <summary>Runs frames of the default length until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Options.FrameTime - 1e-9);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- input (takes effect in the next stepped frame) --------------------------------------

    public void TouchDown(int contact, Vector2 screen) => Runtime.Input.QueueFingerDown(contact, screen);
    public void TouchMove(int contact, Vector2 screen) => Runtime.Input.QueueFingerMove(contact, screen);
    public void TouchUp(int contact, Vector2 screen) => Runtime.Input.QueueFingerUp(contact, screen);
    public void TouchCancel(int contact) => Runtime.Input.QueueFingerCancel(contact);
    public void MouseDown(Vector2 screen) => Runtime.Input.QueueMouseButton(true, screen);
    public void MouseUp(Vector2 screen) => Runtime.Input.QueueMouseButton(false, screen);
    public void MouseMove(Vector2 screen) => Runtime.Input.QueueMouseMove(screen);
    public void FocusLost() => Runtime.Input.QueueFocusLost();
    public void KeyDown(long code) => Runtime.Input.QueueKey(code, true);
    public void KeyUp(long code) => Runtime.Input.QueueKey(code, false);

    /// <summary>A world point through the main camera, as a screen position.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("the scene has no main camera");
        var s = cam.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    // ---- looking ------------------------------------------------------------------------------

    /// <summary>An object by "/" path from a root ("Canvas/UILayer"), active or not; none if absent.</summary>
    public Node? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        var root = Runtime.FindRoot(slash < 0 ? path : path[..slash]);
        if (root == null || slash < 0) return root;
        return root.placement.FindPath(path[(slash + 1)..])?.node;
    }

    /// <summary>The last drawn frame as straight-alpha RGBA, top row first (software rendering only).</summary>
    public byte[] CapturePixels()
    {
        if (raster == null) throw new InvalidOperationException("captures need HeadlessRendering.Software");
        raster.Enabled = true;
        try
        {
            Runtime.RenderNow(raster);
        }
        finally
        {
            raster.Enabled = false;
        }
        return raster.ReadPixelsRgba();
    }

    /// <summary>Saves the last drawn frame as a PNG file (software rendering only).</summary>
    public void Capture(string pngPath)
    {
        var px = CapturePixels();
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        PngWriter.Write(pngPath, Options.Width, Options.Height, px);
    }

    public void Dispose()
    {
        Runtime.Audio.SetOutput(new DiscardAudioOutput());
        Runtime.Audio.Clips.Dispose();
        Audio?.Dispose();
    }
}
