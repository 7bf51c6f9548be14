using System.Numerics;
using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Rendering;

/// <summary>A run of triangles with one texture and blend mode, or the start or end of a layer (which has no texture).</summary>
public readonly record struct Batch(Texture? Texture, BlendMode Blend, int VertexStart, int VertexCount, int IndexStart, int IndexCount,
    BatchKind Kind = BatchKind.Triangles, float LayerAlpha = 1f);

public enum BatchKind : byte { Triangles, LayerBegin, LayerEnd }

/// <summary>
/// Collects the geometry of one frame into batches: consecutive draws with the same texture and
/// blend mode share one batch. Buffers grow once and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderContext
{
    Vertex[] vertices = new Vertex[4096];
    int[] indices = new int[6144];
    Batch[] batches = new Batch[64];
    int vertexCount, indexCount, batchCount;

    // The projection of the camera being drawn: world → target pixels (origin top left).
    float camLeft, camTop, pxPerUnitX, pxPerUnitY, targetW, targetH;

    public int VertexCount => vertexCount;
    public int BatchCount => batchCount;
    public ReadOnlySpan<Batch> Batches => batches.AsSpan(0, batchCount);
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    /// <summary>The camera being drawn; none before the first.</summary>
    public Camera? Camera { get; private set; }

    internal void Reset()
    {
        vertexCount = indexCount = batchCount = 0;
    }

    internal void SetCamera(Camera camera, int width, int height)
    {
        Camera = camera;
        targetW = width;
        targetH = height;
        var c = camera.placement.position;
        float halfH = camera.halfHeight;
        float halfW = halfH * width / Math.Max(1f, height);
        camLeft = c.X - halfW;
        camTop = c.Y + halfH;
        pxPerUnitX = width / (2 * halfW);
        pxPerUnitY = height / (2 * halfH);
    }

    /// <summary>Pixels per world unit of the camera being drawn (vertically).</summary>
    public float PixelsPerUnit => pxPerUnitY;

    /// <summary>World position → target pixel, origin top left.</summary>
    public Vector2 ToPixels(Vector3 world) => new((world.X - camLeft) * pxPerUnitX, (camTop - world.Y) * pxPerUnitY);

    /// <summary>
    /// A textured quad: the rectangle (min, max) in the object's local units, mapped through
    /// <paramref name="world"/>, with texture corners (u0, v0) top left and (u1, v1) bottom right
    /// and a straight-alpha tint. Quads entirely outside the target are skipped.
    /// </summary>
    public void AddQuad(Texture texture, BlendMode blend, in Matrix4x4 world, Vector2 min, Vector2 max,
        float u0, float v0, float u1, float v1, Color tint)
    {
        // Corners: top left, top right, bottom right, bottom left.
        var p0 = Project(world, min.X, max.Y);
        var p1 = Project(world, max.X, max.Y);
        var p2 = Project(world, max.X, min.Y);
        var p3 = Project(world, min.X, min.Y);

        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (maxX < 0 || maxY < 0 || minX > targetW || minY > targetH) return;

        var c = Premultiply(tint);
        int b = BeginGeometry(texture, blend, 4, 6);
        vertices[vertexCount] = new Vertex(p0.X, p0.Y, c, u0, v0);
        vertices[vertexCount + 1] = new Vertex(p1.X, p1.Y, c, u1, v0);
        vertices[vertexCount + 2] = new Vertex(p2.X, p2.Y, c, u1, v1);
        vertices[vertexCount + 3] = new Vertex(p3.X, p3.Y, c, u0, v1);
        indices[indexCount] = b;
        indices[indexCount + 1] = b + 1;
        indices[indexCount + 2] = b + 2;
        indices[indexCount + 3] = b;
        indices[indexCount + 4] = b + 2;
        indices[indexCount + 5] = b + 3;
        EndGeometry(4, 6);
    }

    /// <summary>A rectangle given in target pixels (origin top left), in one straight-alpha colour.</summary>
    public void AddSolidPixels(Rect pixels, Color color)
    {
        var c = Premultiply(color);
        int b = BeginGeometry(Texture.White, BlendMode.Normal, 4, 6);
        var v = WriteVertex(4);
        v[0] = new Vertex(pixels.x, pixels.y, c, 0.5f, 0.5f);
        v[1] = new Vertex(pixels.xMax, pixels.y, c, 0.5f, 0.5f);
        v[2] = new Vertex(pixels.xMax, pixels.yMax, c, 0.5f, 0.5f);
        v[3] = new Vertex(pixels.x, pixels.yMax, c, 0.5f, 0.5f);
        var ix = WriteIndex(6);
        ix[0] = b; ix[1] = b + 1; ix[2] = b + 2; ix[3] = b; ix[4] = b + 2; ix[5] = b + 3;
        EndGeometry(4, 6);
    }

    /// <summary>
    /// Reserves room for geometry of one texture and blend mode and returns the index, within the
    /// current batch, of the first vertex to write. Write vertices at <see cref="WriteVertex"/>
    /// and indices at <see cref="WriteIndex"/>, then call <see cref="EndGeometry"/>.
    /// </summary>
    public int BeginGeometry(Texture? texture, BlendMode blend, int vertexNeed, int indexNeed)
    {
        texture ??= Texture.White;
        if (vertexCount + vertexNeed > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + vertexNeed));
        if (indexCount + indexNeed > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + indexNeed));
        if (batchCount == 0 || batches[batchCount - 1].Kind != BatchKind.Triangles || batches[batchCount - 1].Texture != texture || batches[batchCount - 1].Blend != blend)
        {
            if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
            batches[batchCount++] = new Batch(texture, blend, vertexCount, 0, indexCount, 0);
        }
        return vertexCount - batches[batchCount - 1].VertexStart;
    }

    /// <summary>Later geometry goes into a layer, blended back as one picture by <see cref="EndLayer"/>.</summary>
    public void BeginLayer() => AddMarker(BatchKind.LayerBegin, 1f);

    public void EndLayer(float alpha) => AddMarker(BatchKind.LayerEnd, alpha);

    void AddMarker(BatchKind kind, float alpha)
    {
        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        batches[batchCount++] = new Batch(null, BlendMode.Normal, vertexCount, 0, indexCount, 0, kind, alpha);
    }

    public Span<Vertex> WriteVertex(int count) => vertices.AsSpan(vertexCount, count);
    public Span<int> WriteIndex(int count) => indices.AsSpan(indexCount, count);

    public void EndGeometry(int vertexUsed, int indexUsed)
    {
        vertexCount += vertexUsed;
        indexCount += indexUsed;
        ref var last = ref batches[batchCount - 1];
        last = last with { VertexCount = last.VertexCount + vertexUsed, IndexCount = last.IndexCount + indexUsed };
    }

    Vector2 Project(in Matrix4x4 m, float x, float y)
    {
        float wx = x * m.M11 + y * m.M21 + m.M41;
        float wy = x * m.M12 + y * m.M22 + m.M42;
        return new Vector2((wx - camLeft) * pxPerUnitX, (camTop - wy) * pxPerUnitY);
    }

    public static Color Premultiply(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(c.r * a, c.g * a, c.b * a, a);
    }
}
