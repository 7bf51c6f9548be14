/*
 * Checks AtlasPacker.Pack by the properties of its layout: every sprite placed once, padding kept,
 * page limits held, little area wasted and the same result for any input order. Most cases take
 * their sprites from a seeded generator, while two use hand-picked sizes with an exact expected
 * answer.
 */
namespace Plinkaboo.ContentBuilder.Tests;

public class AtlasPackerTests
{
    static List<(string name, int width, int height)> Sprites(int count, int seed)
    {
        // A fixed seed gives the same sizes on each run; the upper bound is exclusive, so sides
        // run from 1 to 59.
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(i => ($"s{i:000}", random.Next(1, 60), random.Next(1, 60))).ToList();
    }

    [Fact]
    public void Overflowing_sprites_go_on_to_further_atlases_each_placed_once_apart_and_inside()
    {
        const int max = 128, padding = 2;
        var sprites = Sprites(60, 1);
        var layout = AtlasPacker.Pack(sprites, max, padding);

        Assert.True(layout.Atlases.Count > 1);
        // Comparing the sorted names catches both a lost sprite and one placed twice.
        Assert.Equal(sprites.Select(s => s.name).Order(), layout.Placements.Select(p => p.Name).Order());
        foreach (var (w, h) in layout.Atlases) Assert.True(w <= max && h <= max);
        foreach (var atlas in layout.Placements.GroupBy(p => p.Atlas))
        {
            var (w, h) = layout.Atlases[atlas.Key];
            var list = atlas.ToList();
            foreach (var p in list)
                Assert.True(p.X >= padding && p.Y >= padding && p.X + p.Width + padding <= w && p.Y + p.Height + padding <= h, $"{p} in {w}×{h}");
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var (a, b) = (list[i], list[j]);
                    // Two sprites are apart if the padding fits between them on at least one side:
                    // with padding 2, one at X 2 and 10 wide lets its neighbour start at 14.
                    Assert.True(a.X + a.Width + padding <= b.X || b.X + b.Width + padding <= a.X || a.Y + a.Height + padding <= b.Y || b.Y + b.Height + padding <= a.Y, $"{a} overlaps {b}");
                }
        }
        var size = sprites.ToDictionary(s => s.name);
        Assert.All(layout.Placements, p => Assert.Equal((size[p.Name].width, size[p.Name].height), (p.Width, p.Height)));
    }

    [Fact]
    public void The_layout_depends_on_the_sprites_not_on_their_order()
    {
        var sprites = Sprites(40, 2);
        // The shuffle differs from run to run, so a failure here may not repeat with the same
        // order.
        var shuffled = sprites.OrderBy(_ => Guid.NewGuid()).ToList();
        Assert.Equal(AtlasPacker.Pack(sprites).Placements.OrderBy(p => p.Name), AtlasPacker.Pack(shuffled).Placements.OrderBy(p => p.Name));
    }

    [Fact]
    public void A_few_small_sprites_share_one_small_atlas()
    {
        var layout = AtlasPacker.Pack(new[] { ("a", 100, 80), ("b", 60, 60), ("c", 30, 90) });
        // The height fits two rows with 2 px of padding: 2 + 80 + 2 + 90 + 2 = 176.
        Assert.Equal(new[] { (128, 176) }, layout.Atlases); // as narrow as holds them, as tall as they need
    }

    [Theory]
    [InlineData(200, 3, 512, 0)]  // many small sprites over several pages
    [InlineData(40, 4, 2048, 0)]  // a few, all on one page
    [InlineData(120, 5, 1024, 0)]
    [InlineData(300, 6, 1024, 128)] // pages wider than tall
    public void Atlases_are_no_larger_than_their_sprites_need_but_for_a_little(int count, int seed, int max, int maxHeight)
    {
        var sprites = Sprites(count, seed);
        var layout = AtlasPacker.Pack(sprites, max, 2, maxHeight);
        Assert.All(layout.Atlases, a => Assert.True(a.width <= max && a.height <= (maxHeight > 0 ? maxHeight : max), $"{a}"));
        // Each sprite counts with one padding per axis, so 10×10 makes 144 px.
        long cells = sprites.Sum(s => (long)(s.width + 2) * (s.height + 2));
        long area = layout.Atlases.Sum(a => (long)a.width * a.height);
        // A shelf packer with power-of-two pages took 1.3 to 2.4 times the sprites' area on these.
        Assert.True(area <= cells * 1.2, $"{area} px of atlas for {cells} px of padded sprites");
    }

    [Fact]
    public void A_sprite_larger_than_an_atlas_is_refused()
    {
        // 2046 is below 2048, but padding on both sides brings it to 2050.
        var e = Assert.Throws<ContentException>(() => AtlasPacker.Pack(new[] { ("sky", 2046, 10) }));
        Assert.Equal("sprite sky is 2046×10 px: an atlas holds at most 2044×2044", e.Message);
    }
}
