namespace Plinkaboo.ContentBuilder;

/// <summary>Where one sprite went: which atlas, and its top-left corner there.</summary>
public readonly record struct Placement(string Name, int Atlas, int X, int Y, int Width, int Height);

/// <summary>The packed result: every placement, and the size of each atlas.</summary>
public sealed record AtlasLayout(IReadOnlyList<Placement> Placements, IReadOnlyList<(int width, int height)> Atlases);

/// <summary>
/// A shelf packer: sprites sorted by height (tallest first, then by name, so the result depends on
/// the content only) fill rows left to right. Each atlas is the smallest power of two wide that
/// holds the rest of the sprites no taller than it is wide, up to the maximum; what does not fit
/// goes on to the next atlas. Every sprite keeps <c>padding</c> transparent pixels to its
/// neighbours and to the atlas edges, so linear filtering never bleeds one into another.
/// </summary>
public static class AtlasPacker
{
    public const int DefaultMaxSize = 2048;
    public const int DefaultPadding = 2;

    public static AtlasLayout Pack(IEnumerable<(string name, int width, int height)> sprites, int maxSize = DefaultMaxSize, int padding = DefaultPadding)
    {
        var pending = sprites
            .OrderByDescending(s => s.height).ThenBy(s => s.name, StringComparer.Ordinal)
            .ToList();
        foreach (var s in pending)
            if (s.width + 2 * padding > maxSize || s.height + 2 * padding > maxSize)
                throw new ContentException($"sprite {s.name} is {s.width}×{s.height} px: an atlas holds at most {maxSize - 2 * padding}×{maxSize - 2 * padding}");

        var placements = new List<Placement>();
        var atlases = new List<(int, int)>();
        while (pending.Count > 0)
        {
            int width = ChooseWidth(pending, maxSize, padding);
            var (placed, usedHeight) = FillAtlas(pending, width, maxSize, padding, atlases.Count);
            placements.AddRange(placed);
            atlases.Add((width, Math.Min(maxSize, NextPowerOfTwo(usedHeight))));
            pending.RemoveRange(0, placed.Count);
        }
        return new AtlasLayout(placements, atlases);
    }

    static int ChooseWidth(List<(string name, int width, int height)> pending, int maxSize, int padding)
    {
        int widest = pending.Max(s => s.width) + 2 * padding;
        for (int width = NextPowerOfTwo(widest); width < maxSize; width *= 2)
        {
            var (placed, usedHeight) = FillAtlas(pending, width, width, padding, 0);
            if (placed.Count == pending.Count && usedHeight <= width) return width;
        }
        return maxSize;
    }

    /// <summary>Places sprites in order until one does not fit; returns those placed (a prefix of the list).</summary>
    static (List<Placement> placed, int usedHeight) FillAtlas(List<(string name, int width, int height)> sprites, int width, int maxHeight, int padding, int atlas)
    {
        var placed = new List<Placement>();
        int x = padding, shelfTop = padding, shelfHeight = 0;
        foreach (var s in sprites)
        {
            if (x + s.width + padding > width)
            {
                shelfTop += shelfHeight + padding;
                x = padding;
                shelfHeight = 0;
            }
            if (shelfTop + s.height + padding > maxHeight) break;
            placed.Add(new Placement(s.name, atlas, x, shelfTop, s.width, s.height));
            x += s.width + padding;
            shelfHeight = Math.Max(shelfHeight, s.height);
        }
        return (placed, shelfTop + shelfHeight + padding);
    }

    static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p *= 2;
        return p;
    }
}
