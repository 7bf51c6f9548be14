using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Rendering;

/// <summary>
/// Draws batches into memory, in managed code: triangles with the top-left fill rule, bilinear
/// texture sampling, premultiplied "over" and additive blending, exactly as the engine means them.
/// It makes the headless host's captures the same on every machine. It draws only while
/// <see cref="Enabled"/>, so a host can step many frames cheaply and draw the one it captures.
/// </summary>
public sealed class SoftwareRasterizer : IRenderBackend
{
    float[] target = Array.Empty<float>();
    // While a layer is open, draws go to the layer and the frame waits in `under`.
    float[] layer = Array.Empty<float>();
    float[]? under;
    int width, height;
    nint nextHandle = 1;

    /// <summary>Off, frames are only counted: nothing is drawn.</summary>
    public bool Enabled { get; set; } = true;

    public int Width => width;
    public int Height => height;

    // The engine keeps every picture's pixels for us to read.
    public bool RetainsTextures => false;

    public nint UploadTexture(Texture texture) => nextHandle++;

    public void ReleaseTexture(Texture texture) { }

    public void BeginFrame(int w, int h, Color clear)
    {
        if (!Enabled) return;
        if (w != width || h != height || target.Length != w * h * 4)
        {
            width = w;
            height = h;
            target = new float[w * h * 4];
        }
        float a = Math.Clamp(clear.a, 0, 1);
        float r = clear.r * a, g = clear.g * a, b = clear.b * a;
        for (int i = 0; i < target.Length; i += 4)
        {
            target[i] = r; target[i + 1] = g; target[i + 2] = b; target[i + 3] = a;
        }
    }

    public void Draw(Texture texture, BlendMode blend, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!Enabled || width == 0) return;
        var px = texture?.Pixels;
        int tw = texture?.width ?? 1, th = texture?.height ?? 1;
        for (int t = 0; t + 2 < indices.Length; t += 3)
            Triangle(vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]], px, tw, th, blend == BlendMode.Additive);
    }

    public void EndFrame()
    {
        if (under != null) EndLayer(1f);
    }

    public bool SupportsLayers => true;

    public void BeginLayer()
    {
        if (!Enabled || width == 0 || under != null) return;
        if (layer.Length != target.Length) layer = new float[target.Length];
        else Array.Clear(layer);
        under = target;
        target = layer;
    }

    public void EndLayer(float alpha)
    {
        if (under == null) return;
        var top = target;
        target = under;
        under = null;
        for (int i = 0; i < target.Length; i += 4)
        {
            float k = 1 - top[i + 3] * alpha;
            target[i] = top[i] * alpha + target[i] * k;
            target[i + 1] = top[i + 1] * alpha + target[i + 1] * k;
            target[i + 2] = top[i + 2] * alpha + target[i + 2] * k;
            target[i + 3] = top[i + 3] * alpha + target[i + 3] * k;
        }
    }

    void Triangle(Vertex a, Vertex b, Vertex c, byte[]? px, int tw, int th, bool additive)
    {
        float area = Edge(a.x, a.y, b.x, b.y, c.x, c.y);
        if (MathF.Abs(area) < 1e-6f) return;
        if (area < 0)
        {
            (b, c) = (c, b); // wind every triangle the same way
            area = -area;
        }
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.x, MathF.Min(b.x, c.x))));
        int maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.x, MathF.Max(b.x, c.x))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.y, MathF.Min(b.y, c.y))));
        int maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.y, MathF.Max(b.y, c.y))));
        if (minX > maxX || minY > maxY) return;

        // Top-left rule: a pixel centre exactly on an edge belongs to one triangle only, so two
        // triangles of a quad never paint their shared diagonal twice.
        float bias0 = TopLeft(b, c) ? 0 : -1e-6f;
        float bias1 = TopLeft(c, a) ? 0 : -1e-6f;
        float bias2 = TopLeft(a, b) ? 0 : -1e-6f;
        float inv = 1f / area;

        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            int row = y * width * 4;
            for (int x = minX; x <= maxX; x++)
            {
                float pxc = x + 0.5f;
                float w0 = Edge(b.x, b.y, c.x, c.y, pxc, py);
                float w1 = Edge(c.x, c.y, a.x, a.y, pxc, py);
                float w2 = Edge(a.x, a.y, b.x, b.y, pxc, py);
                if (w0 + bias0 < 0 || w1 + bias1 < 0 || w2 + bias2 < 0) continue;
                if (w0 == 0 && bias0 < 0 || w1 == 0 && bias1 < 0 || w2 == 0 && bias2 < 0) continue;
                w0 *= inv; w1 *= inv; w2 *= inv;
                float u = a.u * w0 + b.u * w1 + c.u * w2;
                float v = a.v * w0 + b.v * w1 + c.v * w2;
                float cr = a.r * w0 + b.r * w1 + c.r * w2;
                float cg = a.g * w0 + b.g * w1 + c.g * w2;
                float cb = a.b * w0 + b.b * w1 + c.b * w2;
                float ca = a.a * w0 + b.a * w1 + c.a * w2;
                float sr = 1, sg = 1, sb = 1, sa = 1;
                if (px != null) Sample(px, tw, th, u, v, out sr, out sg, out sb, out sa);
                sr *= cr; sg *= cg; sb *= cb; sa *= ca;
                int i = row + x * 4;
                if (additive)
                {
                    target[i] += sr; target[i + 1] += sg; target[i + 2] += sb; target[i + 3] += sa;
                }
                else
                {
                    float k = 1 - sa;
                    target[i] = sr + target[i] * k;
                    target[i + 1] = sg + target[i + 1] * k;
                    target[i + 2] = sb + target[i + 2] * k;
                    target[i + 3] = sa + target[i + 3] * k;
                }
            }
        }
    }

    static float Edge(float ax, float ay, float bx, float by, float px, float py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    // With y down and this winding, a top edge runs to the left and a left edge runs down.
    static bool TopLeft(Vertex from, Vertex to) => (from.y == to.y && to.x < from.x) || to.y > from.y;

    static void Sample(byte[] px, int w, int h, float u, float v, out float r, out float g, out float b, out float a)
    {
        float x = u * w - 0.5f, y = v * h - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = Math.Clamp(x0 + 1, 0, w - 1), y1 = Math.Clamp(y0 + 1, 0, h - 1);
        x0 = Math.Clamp(x0, 0, w - 1);
        y0 = Math.Clamp(y0, 0, h - 1);
        int i00 = (y0 * w + x0) * 4, i10 = (y0 * w + x1) * 4, i01 = (y1 * w + x0) * 4, i11 = (y1 * w + x1) * 4;
        float k00 = (1 - fx) * (1 - fy), k10 = fx * (1 - fy), k01 = (1 - fx) * fy, k11 = fx * fy;
        const float n = 1f / 255f;
        r = (px[i00] * k00 + px[i10] * k10 + px[i01] * k01 + px[i11] * k11) * n;
        g = (px[i00 + 1] * k00 + px[i10 + 1] * k10 + px[i01 + 1] * k01 + px[i11 + 1] * k11) * n;
        b = (px[i00 + 2] * k00 + px[i10 + 2] * k10 + px[i01 + 2] * k01 + px[i11 + 2] * k11) * n;
        a = (px[i00 + 3] * k00 + px[i10 + 3] * k10 + px[i01 + 3] * k01 + px[i11 + 3] * k11) * n;
    }

    /// <summary>The last drawn frame as straight-alpha RGBA bytes, top row first.</summary>
    public byte[] ReadPixelsRgba()
    {
        var result = new byte[width * height * 4];
        for (int i = 0; i < target.Length; i += 4)
        {
            float a = Math.Clamp(target[i + 3], 0, 1);
            float k = a > 0 ? 1 / a : 0;
            result[i] = ToByte(target[i] * k);
            result[i + 1] = ToByte(target[i + 1] * k);
            result[i + 2] = ToByte(target[i + 2] * k);
            result[i + 3] = ToByte(a);
        }
        return result;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
