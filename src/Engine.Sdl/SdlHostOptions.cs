namespace Plinkaboo.Engine.Sdl;

/// <summary>How <see cref="SdlDesktopHost.Run"/> opens its window and runs.</summary>
public sealed class SdlHostOptions
{
    /// <summary>
    /// The application's name: the window's title and the first word of every line the host says;
    /// null for the program file's name. The host names no application of its own.
    /// </summary>
    public string? Title { get; init; }

    /// <summary>The window system's name for the program (X11 window class, Wayland app id): the desktop entry's name; null for none.</summary>
    public string? AppId { get; init; }

    /// <summary>The name the host goes by: <see cref="Title"/>, or the program file's name.</summary>
    internal string Name => Title ?? Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "program");

    /// <summary>A PNG file for the window's icon; null for the system's own.</summary>
    public string? IconPath { get; init; }

    /// <summary>Window size asked for; the drawing area is the pixel size the window really gets.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The child lock (<see cref="SdlKiosk"/>): full screen, on top, keyboard grabbed, closing ignored.</summary>
    public bool Kiosk { get; init; }

    /// <summary>Master volume, 0–1, applied after the limiter (it only ever lowers the house level).</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Stop after this many frames with exit code 0; 0 runs until the window is closed.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Print the frame rate once a second and a summary at exit.</summary>
    public bool ReportFps { get; init; }

    /// <summary>Ask the display to pace frames; off, a timer paces them at the target frame rate.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Where to save a PNG of frame <see cref="ScreenshotFrame"/>; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Which frame to capture, counting from 1.</summary>
    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>Called at the start of every frame, before the window's events are read, with the frames run so far (tests push SDL events here).</summary>
    public Action<int>? BeforeFrame { get; init; }

    /// <summary>Where the frame-rate lines go (standard output when null).</summary>
    public TextWriter? Output { get; init; }

    /// <summary>Where start-up failures go (standard error when null).</summary>
    public TextWriter? Error { get; init; }

    /// <summary>Called on the main thread after every frame is presented, with the frame's moments (for benches and probes).</summary>
    public Action<Runtime, SdlFrameTiming>? FramePresented { get; init; }

    /// <summary>Sees every block the mixer hands to the sound device, on the audio thread (for benches and probes).</summary>
    public ISdlAudioObserver? AudioObserver { get; init; }

    /// <summary>
    /// <paramref name="width"/>×<paramref name="height"/> scaled down, keeping its aspect ratio,
    /// until it fits <paramref name="maxWidth"/>×<paramref name="maxHeight"/>; unchanged if it does.
    /// </summary>
    public static (int width, int height) FitWithin(int width, int height, int maxWidth, int maxHeight)
    {
        if (maxWidth <= 0 || maxHeight <= 0 || (width <= maxWidth && height <= maxHeight)) return (width, height);
        double scale = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}

/// <summary>One desktop frame's moments on the stopwatch: input read, update done, shown.</summary>
public readonly record struct SdlFrameTiming(int Frame, long InputRead, long StepEnd, long Presented);

/// <summary>
/// Watches the mix on its way to the device. Called on the audio thread right after each block is
/// handed to SDL: it must not allocate, lock or throw.
/// </summary>
public interface ISdlAudioObserver
{
    void Handed(ReadOnlySpan<float> stereo);
}
