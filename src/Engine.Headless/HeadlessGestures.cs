using System.Numerics;

namespace Plinkaboo.Engine.Headless;

// Whole gestures on named objects, so a check reads as what a child does ("tap the back button")
// rather than as screen arithmetic. Each gesture steps the frames it needs and leaves no finger
// or button down behind it.
public sealed partial class HeadlessHost
{
    /// <summary>Frames a drag takes by default: long enough for a drag threshold to be crossed in steps.</summary>
    public const int DefaultDragFrames = 10;

    /// <summary>
    /// Where an object shows on the screen: the centre of its rectangle for a UI object, seen through
    /// its canvas's camera; otherwise its position through the main camera.
    /// </summary>
    /// <exception cref="InvalidOperationException">No object at <paramref name="path"/>, or no camera shows it.</exception>
    public Vector2 ScreenPointOf(string path) =>
        ScreenPointOf(Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\""));

    /// <inheritdoc cref="ScreenPointOf(string)"/>
    public Vector2 ScreenPointOf(Node target)
    {
        var world = target.placement.position;
        var rect = target.Get<LayoutRect>();
        if (rect != null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            world = (corners[0] + corners[2]) * 0.5f;
        }
        var cam = CanvasCamera(target.placement) ?? Runtime.MainCamera
            ?? throw new InvalidOperationException($"no camera shows \"{target.name}\"");
        var s = cam.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    static Camera? CanvasCamera(Placement? t)
    {
        for (; t != null; t = t.parent)
        {
            var canvas = t.node.Get<Canvas>();
            if (canvas != null) return canvas.worldCamera;
        }
        return null;
    }

    /// <summary>A finger lands on the object at <paramref name="path"/> and lifts in the next frame (two frames stepped).</summary>
    /// <returns>The screen point touched.</returns>
    public Vector2 Tap(string path, int contact = 0)
    {
        var at = ScreenPointOf(path);
        Tap(at, contact);
        return at;
    }

    /// <summary>A finger lands at <paramref name="screen"/> and lifts in the next frame (two frames stepped).</summary>
    public void Tap(Vector2 screen, int contact = 0)
    {
        TouchDown(contact, screen);
        Step();
        TouchUp(contact, screen);
        Step();
    }

    /// <summary>Mouse button 0 goes down on the object at <paramref name="path"/> and up in the next frame (two frames stepped).</summary>
    /// <returns>The screen point clicked.</returns>
    public Vector2 Click(string path)
    {
        var at = ScreenPointOf(path);
        MouseMove(at);
        MouseDown(at);
        Step();
        MouseUp(at);
        Step();
        return at;
    }

    /// <summary>
    /// A finger lands at <paramref name="from"/>, moves in equal steps over <paramref name="frames"/>
    /// frames to <paramref name="to"/>, and lifts there in one more frame (unless <paramref name="lift"/> is false).
    /// </summary>
    public void DragTo(Vector2 from, Vector2 to, int frames = DefaultDragFrames, int contact = 0, bool lift = true)
    {
        frames = Math.Max(1, frames);
        TouchDown(contact, from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            TouchMove(contact, Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (!lift) return;
        TouchUp(contact, to);
        Step();
    }

    /// <summary>A finger dragged from the object at <paramref name="fromPath"/> to the one at <paramref name="toPath"/>.</summary>
    public void DragTo(string fromPath, string toPath, int frames = DefaultDragFrames, int contact = 0, bool lift = true) =>
        DragTo(ScreenPointOf(fromPath), ScreenPointOf(toPath), frames, contact, lift);

    /// <summary>The same drag with mouse button 0 held.</summary>
    public void MouseDragTo(Vector2 from, Vector2 to, int frames = DefaultDragFrames, bool release = true)
    {
        frames = Math.Max(1, frames);
        MouseMove(from);
        MouseDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MouseMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (!release) return;
        MouseUp(to);
        Step();
    }
}
