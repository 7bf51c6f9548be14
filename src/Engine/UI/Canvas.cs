using System.Numerics;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.UI;

/// <summary>
/// The root of a UI tree drawn by its own camera. Its rectangle is always
/// <see cref="referenceHeight"/> canvas units high and as wide as the screen's aspect asks, so a
/// layout looks the same on every aspect ratio; its scale maps canvas units to the camera's world
/// units (with the default 1024 units over a camera showing 10.24 units, one canvas unit is 0.01
/// world units, the size of one unit of our picture sources). The camera looks at the canvas
/// from in front of it, centred.
/// </summary>
public sealed class Canvas : Script
{
    public float referenceHeight = 1024f;
    /// <summary>The camera that draws this canvas, kept centred on it; none when no camera follows the canvas.</summary>
    public Camera? worldCamera;
    /// <summary>How far in front of the canvas the camera stands, in world units.</summary>
    public float planeDistance = 100f;

    int laidOutWidth, laidOutHeight;
    float laidOutSize;

    public float scaleFactor => worldCamera != null ? worldCamera.halfHeight * 2 / referenceHeight : 1f;

    protected override void OnAttached() => Layout();

    protected override void LateUpdate()
    {
        var rt = node.Runtime;
        if (rt == null) return;
        if (rt.Screen.width != laidOutWidth || rt.Screen.height != laidOutHeight || (worldCamera != null && worldCamera.halfHeight != laidOutSize)) Layout();
    }

    /// <summary>Sizes and scales the canvas for the current screen and places its camera.</summary>
    public void Layout()
    {
        var rt = node.Runtime;
        if (rt == null) return;
        laidOutWidth = rt.Screen.width;
        laidOutHeight = rt.Screen.height;
        laidOutSize = worldCamera != null ? worldCamera.halfHeight : 0;
        var rect = node.Get<LayoutRect>() ?? node.Attach<LayoutRect>();
        float aspect = (float)laidOutWidth / Math.Max(1, laidOutHeight);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeOverAnchors = new Vector2(referenceHeight * aspect, referenceHeight);
        float s = scaleFactor;
        placement.localScale = new Vector3(s, s, s);
        if (worldCamera != null)
        {
            var p = placement.position;
            worldCamera.placement.position = new Vector3(p.X, p.Y, p.Z - planeDistance);
        }
    }

    /// <summary>A screen point (pixels, origin bottom left) in this canvas's own units, origin at its centre.</summary>
    public Vector2 ScreenToCanvasPoint(Vector3 screen)
    {
        if (worldCamera == null) return Vector2.Zero;
        var world = worldCamera.ScreenToWorld(new Vector3(screen.X, screen.Y, 0));
        var local = placement.ToLocal(new Vector3(world.X, world.Y, placement.position.Z));
        return new Vector2(local.X, local.Y);
    }
}
