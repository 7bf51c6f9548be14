using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Rendering;

public enum CameraClear { SolidColor, Nothing }

/// <summary>How a camera orders what it draws.</summary>
public enum CameraSortMode
{
    /// <summary>Farther first, then sorting order, then hierarchy order (the world).</summary>
    Depth,
    /// <summary>Hierarchy order only (a UI canvas).</summary>
    Hierarchy,
}

/// <summary>
/// An orthographic camera looking along +z from its object's position (its rotation is not
/// used). It shows <see cref="halfHeight"/> units above and below its centre and draws the
/// drawables whose layer is in its layer mask and whose depth in front of it lies between the
/// near and far planes. Cameras draw in order of <see cref="depth"/>, lowest first.
/// Screen positions are pixels with the origin at the bottom left; viewport positions are 0–1.
/// </summary>
public sealed class Camera : Script
{
    public float halfHeight = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int layerMask = -1;
    public CameraClear clear = CameraClear.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraSortMode sortMode = CameraSortMode.Depth;

    internal int registrationOrder;
    internal RenderPipeline.SortCache? sortCache; // made on the first sort

    /// <summary>The first enabled camera whose object is tagged "MainCamera"; none when no camera is.</summary>
    public static Camera? Primary => Runtime.Current?.MainCamera;

    Runtime? RT => node?.Runtime ?? Runtime.Current;
    float PixelWidth => Math.Max(1, RT?.Screen.width ?? 1);
    float PixelHeight => Math.Max(1, RT?.Screen.height ?? 1);

    public float aspect => PixelWidth / PixelHeight;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => halfHeight * aspect;

    public Vector3 WorldToViewport(Vector3 world)
    {
        var c = placement.position;
        return new Vector3(
            (world.X - c.X) / (2 * HalfWidth) + 0.5f,
            (world.Y - c.Y) / (2 * halfHeight) + 0.5f,
            world.Z - c.Z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var c = placement.position;
        return new Vector3(
            c.X + (viewport.X - 0.5f) * 2 * HalfWidth,
            c.Y + (viewport.Y - 0.5f) * 2 * halfHeight,
            c.Z + viewport.Z);
    }

    public Vector3 ScreenToViewport(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreen(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>A screen point (pixels, z = distance in front of the camera) in world coordinates.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>A world point as a screen point (pixels; z = its distance in front of the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

}
