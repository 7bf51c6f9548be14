using System.Runtime.InteropServices;
using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Rendering;

/// <summary>How a batch is blended over what is drawn already. Textures and vertex colours are premultiplied.</summary>
public enum BlendMode : byte
{
    /// <summary>Ordinary transparency (premultiplied "over").</summary>
    Normal,
    /// <summary>Light added to what is below: glows, sparks, fireworks.</summary>
    Additive,
}

/// <summary>
/// One vertex as the backend receives it: a position in render-target pixels (origin top left,
/// y down), a premultiplied colour 0–1 and texture coordinates 0–1. The layout is the one SDL
/// takes for geometry, so the SDL backend passes these arrays without copying.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public float x, y;
    public float r, g, b, a;
    public float u, v;

    public Vertex(float x, float y, in Color premultiplied, float u, float v)
    {
        this.x = x; this.y = y;
        r = premultiplied.r; g = premultiplied.g; b = premultiplied.b; a = premultiplied.a;
        this.u = u; this.v = v;
    }
}

/// <summary>What a host implements to show a frame. Called on the main thread only.</summary>
public interface IRenderBackend
{
    /// <summary>The backend keeps its own copy of uploaded pictures, so the engine may drop its pixels.</summary>
    bool RetainsTextures => true;

    /// <summary>Makes the native texture for <paramref name="texture"/>; returns its handle (never 0 on success).</summary>
    nint UploadTexture(Texture texture);

    void ReleaseTexture(Texture texture);

    /// <summary>
    /// The backend can fill a texture a band of rows at a time (<see cref="CreateTexture"/>, then
    /// <see cref="UploadRows"/>), so that a large picture is uploaded over several frames.
    /// </summary>
    bool UploadsInParts => false;

    /// <summary>Makes an empty native texture of the picture's size; returns its handle (0 if it cannot).</summary>
    nint CreateTexture(Texture texture) => 0;

    /// <summary>Fills rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rowCount"/> − 1 of a texture made by <see cref="CreateTexture"/>.</summary>
    void UploadRows(Texture texture, int firstRow, int rowCount) { }

    /// <summary>Starts a frame of the given size in pixels, cleared to <paramref name="clear"/>.</summary>
    void BeginFrame(int width, int height, Color clear);

    /// <summary>Draws triangles with one texture and blend mode; indices refer to <paramref name="vertices"/>.</summary>
    void Draw(Texture texture, BlendMode blend, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Ends and shows the frame.</summary>
    void EndFrame();

    /// <summary>The backend can draw into a transparent layer and blend it back faded (<see cref="BeginLayer"/>).</summary>
    bool SupportsLayers => false;

    /// <summary>Draws go into a fresh transparent layer of the frame's size until <see cref="EndLayer"/>.</summary>
    void BeginLayer() { }

    /// <summary>Blends the layer over what was drawn before it, as one picture at <paramref name="alpha"/>.</summary>
    void EndLayer(float alpha) { }
}

/// <summary>A backend that draws nothing: for tests and tools that need no pictures.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    nint next = 1;
    public bool RetainsTextures => false;
    public nint UploadTexture(Texture texture) => next++;
    public void ReleaseTexture(Texture texture) { }
    public void BeginFrame(int width, int height, Color clear) { }
    public void Draw(Texture texture, BlendMode blend, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }
    public void EndFrame() { }
}
