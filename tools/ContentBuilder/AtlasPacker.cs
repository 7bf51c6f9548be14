namespace Plinkaboo.ContentBuilder;

/// <summary>Where one sprite went: which atlas, and its top-left corner there.</summary>
public readonly record struct Placement(string Name, int Atlas, int X, int Y, int Width, int Height);

/// <summary>The packed result: every placement, and the size of each atlas.</summary>
public sealed record AtlasLayout(IReadOnlyList<Placement> Placements, IReadOnlyList<(int width, int height)> Atlases);

/// <summary>
/// A maximal-rectangles packer: sprites, largest first (then by name, so the result depends on the
/// content only), each go as high up as they fit, then as far left (so the atlas stays short),
/// and the free space is kept as every largest empty rectangle that remains. A bundle that fits in
/// one atlas gets the narrowest power-of-two width that holds it with the least area; what does not
/// fit in one of the largest goes on to the next atlas. Each atlas is as tall as its sprites need
/// (no power of two: the renderers take any size), so little of what is read, inflated and
/// uploaded is empty. Every sprite keeps <c>padding</c> transparent pixels to its neighbours and to
/// the atlas edges, so linear filtering never bleeds one into another.
/// </summary>
public static class AtlasPacker
{
    public const int DefaultMaxSize = 2048;
    /// <summary>
    /// The tallest page the content build makes: a picture as wide as the screen fits, and a page
    /// is 8 MB of pixels, which the desktop's renderer makes in half the time of a 2048² one (a
    /// texture is made in one go, in one frame, however its rows are spread).
    /// </summary>
    public const int DefaultMaxHeight = 1024;
    public const int DefaultPadding = 2;

    /// <summary>Packs <paramref name="sprites"/> into pages at most <paramref name="maxSize"/> wide and <paramref name="maxHeight"/> tall (0: as wide).</summary>
    public static AtlasLayout Pack(IEnumerable<(string name, int width, int height)> sprites, int maxSize = DefaultMaxSize, int padding = DefaultPadding, int maxHeight = 0)
    {
        if (maxHeight <= 0) maxHeight = maxSize;
        var pending = sprites
            .OrderByDescending(s => (long)s.width * s.height).ThenByDescending(s => Math.Max(s.width, s.height)).ThenBy(s => s.name, StringComparer.Ordinal)
            .ToList();
        foreach (var s in pending)
            if (s.width + 2 * padding > maxSize || s.height + 2 * padding > maxHeight)
                throw new ContentException($"sprite {s.name} is {s.width}×{s.height} px: an atlas holds at most {maxSize - 2 * padding}×{maxHeight - 2 * padding}");

        var placements = new List<Placement>();
        var atlases = new List<(int, int)>();
        while (pending.Count > 0)
        {
            var (placed, width, height) = FillAtlas(pending, maxSize, maxHeight, padding, atlases.Count);
            placements.AddRange(placed);
            atlases.Add((width, height));
            var done = placed.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
            pending.RemoveAll(s => done.Contains(s.name));
        }
        return new AtlasLayout(placements, atlases);
    }

    /// <summary>The next atlas: all the sprites in the smallest one that holds them, else as many as the largest holds.</summary>
    static (List<Placement> placed, int width, int height) FillAtlas(List<(string name, int width, int height)> sprites, int maxSize, int maxHeight, int padding, int atlas)
    {
        int widest = sprites.Max(s => s.width) + 2 * padding;
        (List<Placement> placed, int width, int height) best = default;
        for (int width = NextPowerOfTwo(widest); width <= maxSize; width *= 2)
        {
            var (placed, usedHeight) = Place(sprites, width, maxHeight, padding, atlas);
            if (placed.Count < sprites.Count) continue;
            if (best.placed == null || (long)width * usedHeight < (long)best.width * best.height) best = (placed, width, usedHeight);
        }
        if (best.placed != null) return best;
        var (all, used) = Place(sprites, maxSize, maxHeight, padding, atlas);
        return (all, maxSize, used);
    }

    /// <summary>Places every sprite that fits in a <paramref name="width"/> × <paramref name="maxHeight"/> atlas; returns them and the height they use.</summary>
    static (List<Placement> placed, int usedHeight) Place(List<(string name, int width, int height)> sprites, int width, int maxHeight, int padding, int atlas)
    {
        // Each sprite takes its size plus the padding to its right and below; the atlas's own
        // left and top padding is the offset of the whole area.
        var free = new List<(int x, int y, int w, int h)> { (0, 0, width - padding, maxHeight - padding) };
        var placed = new List<Placement>();
        int usedHeight = 0;
        foreach (var s in sprites)
        {
            int w = s.width + padding, h = s.height + padding;
            int bestIndex = -1, bestBottom = int.MaxValue, bestX = int.MaxValue;
            for (int i = 0; i < free.Count; i++)
            {
                var f = free[i];
                if (f.w < w || f.h < h) continue;
                int bottom = f.y + h;
                if (bottom < bestBottom || (bottom == bestBottom && f.x < bestX))
                    (bestIndex, bestBottom, bestX) = (i, bottom, f.x);
            }
            if (bestIndex < 0) continue;
            var spot = (free[bestIndex].x, free[bestIndex].y, w, h);
            placed.Add(new Placement(s.name, atlas, spot.x + padding, spot.y + padding, s.width, s.height));
            usedHeight = Math.Max(usedHeight, spot.y + h);
            Split(free, spot);
        }
        return (placed, usedHeight + padding);
    }

    /// <summary>Cuts a placed rectangle out of the free ones, keeping each largest empty rectangle once.</summary>
    static void Split(List<(int x, int y, int w, int h)> free, (int x, int y, int w, int h) used)
    {
        var added = new List<(int x, int y, int w, int h)>();
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (used.x >= f.x + f.w || used.x + used.w <= f.x || used.y >= f.y + f.h || used.y + used.h <= f.y) continue;
            free.RemoveAt(i);
            if (used.x > f.x) added.Add((f.x, f.y, used.x - f.x, f.h));
            if (used.x + used.w < f.x + f.w) added.Add((used.x + used.w, f.y, f.x + f.w - used.x - used.w, f.h));
            if (used.y > f.y) added.Add((f.x, f.y, f.w, used.y - f.y));
            if (used.y + used.h < f.y + f.h) added.Add((f.x, used.y + used.h, f.w, f.y + f.h - used.y - used.h));
        }
        free.AddRange(added);
        for (int i = free.Count - 1; i >= 0; i--)
            for (int j = 0; j < free.Count; j++)
                if (i != j && Contains(free[j], free[i]))
                {
                    free.RemoveAt(i);
                    break;
                }
    }

    static bool Contains((int x, int y, int w, int h) outer, (int x, int y, int w, int h) inner) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.x + inner.w <= outer.x + outer.w && inner.y + inner.h <= outer.y + outer.h;

    static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p *= 2;
        return p;
    }
}
