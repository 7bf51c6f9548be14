namespace Plinkaboo.Engine.Core;

/// <summary>
/// Screen and system settings of one runtime. Hosts read the requests (sleep timeout, frame-rate
/// target, resolution) and apply what their platform can.
/// </summary>
public sealed class ScreenState
{
    /// <summary>Width of the drawing area in pixels (the window size at start-up on the desktop).</summary>
    public int width { get; internal set; } = 1280;
    public int height { get; internal set; } = 720;

    /// <summary>The display's own resolution, as the device reports it.</summary>
    public (int width, int height) nativeSize { get; internal set; } = (1280, 720);

    /// <summary>Seconds without input after which the screen may sleep; negative: never.</summary>
    public int sleepTimeout { get; set; } = -1;

    public int frameRateTarget { get; set; } = 60;

    /// <summary>The last resolution asked for (the desktop records it and keeps its window).</summary>
    public (int width, int height, bool fullScreen)? requestedResolution { get; private set; }

    public void SetSize(int w, int h, bool fullScreen) => requestedResolution = (w, h, fullScreen);

    internal void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
