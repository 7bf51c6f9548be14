using System.Numerics;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder;

/// <summary>A sprite folder read and checked, ready to draw: content/sprites/&lt;folder&gt;/ → "assets/sprite/&lt;folder&gt;".</summary>
public sealed class SpriteFolder
{
    public required string BundleName { get; init; }
    public required string Directory { get; init; }
    public required string DisplayPath { get; init; }
    public required SpriteFolderSettings Settings { get; init; }
    public required IReadOnlyList<SvgPicture> Pictures { get; init; }

    /// <summary>Every sprite name the folder makes (a parts picture makes one per part).</summary>
    public required IReadOnlySet<string> SpriteNames { get; init; }
    /// <summary>What a template may name in the bundle: the sprites and the sprite lists.</summary>
    public required IReadOnlySet<string> ReferableNames { get; init; }

    public static SpriteFolder? Read(string folder, string displayPath, Problems problems)
    {
        int before = problems.Count;
        var settings = SpriteFolderSettings.Read(folder, displayPath, problems);
        var pictures = new List<SvgPicture>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in System.IO.Directory.GetFiles(folder, "*.svg").OrderBy(p => p, StringComparer.Ordinal))
        {
            string file = $"{displayPath}/{Path.GetFileName(path)}";
            var picture = SvgPicture.Load(path, file, problems);
            if (picture == null) continue;
            foreach (var name in picture.SpriteNames())
            {
                if (names.TryGetValue(name, out var other)) problems.Add(file, $"makes sprite \"{name}\", which {other} makes too");
                else names[name] = file;
            }
            pictures.Add(picture);
        }
        if (settings != null)
            foreach (var (list, members) in settings.Lists)
            {
                string file = $"{displayPath}/{SpriteFolderSettings.FileName}";
                if (names.ContainsKey(list)) problems.Add(file, $"list \"{list}\" has the name of a sprite, which {names[list]} makes");
                foreach (var member in members)
                    if (!names.ContainsKey(member)) problems.Add(file, $"list \"{list}\" names sprite \"{member}\", which no picture of the folder makes");
            }
        // Settings that could not be read added a problem of their own.
        if (problems.Count != before || settings == null) return null;
        return new SpriteFolder
        {
            BundleName = BundleNames.Sprite(Path.GetFileName(folder)),
            Directory = folder,
            DisplayPath = displayPath,
            Settings = settings,
            Pictures = pictures,
            SpriteNames = names.Keys.ToHashSet(StringComparer.Ordinal),
            ReferableNames = names.Keys.Concat(settings.Lists.Keys).ToHashSet(StringComparer.Ordinal),
        };
    }
}

/// <summary>A sprite bundle drawn and packed: the bundle and, for previews, its images and atlases.</summary>
public sealed class BuiltSpriteBundle
{
    public required string BundleName { get; init; }
    public required BundleWriter Writer { get; init; }
    public required IReadOnlyList<SpriteImage> Sprites { get; init; }
    public required IReadOnlyList<(string name, int width, int height, byte[] pixels)> Atlases { get; init; }
}

public static class SpriteBundles
{
    /// <summary>
    /// Textures and the sprites that point at them both take their name from here, which is what
    /// links them in the bundle.
    /// </summary>
    public static string AtlasName(int index) => $"atlas{index}";

    /// <summary>Draws every sprite of the folder (in parallel: pictures are independent), packs and writes the bundle.</summary>
    public static BuiltSpriteBundle? Build(SpriteFolder folder, Problems problems)
    {
        var sources = folder.Pictures.SelectMany(p => p.Sprites().Select(s => (picture: p, source: s))).ToList();
        var images = new SpriteImage[sources.Count];
        var failures = new (string file, string problem)?[sources.Count];
        Parallel.For(0, sources.Count, i =>
        {
            var (picture, source) = sources[i];
            try
            {
                images[i] = SvgRasterizer.Render(source, picture.ViewBox, picture.Width, folder.Settings.RasterScale);
            }
            catch (ContentException e)
            {
                failures[i] = ($"{folder.DisplayPath}/{picture.Name}.svg", e.Message);
            }
        });
        foreach (var f in failures)
            if (f is var (file, problem)) problems.Add(file, problem);
        if (failures.Any(f => f != null)) return null;

        AtlasLayout layout;
        try
        {
            layout = AtlasPacker.Pack(images.Select(s => (s.Name, s.Width, s.Height)), maxHeight: AtlasPacker.DefaultMaxHeight);
        }
        catch (ContentException e)
        {
            problems.Add(folder.DisplayPath, e.Message);
            return null;
        }

        var byName = images.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var atlases = layout.Atlases.Select((size, i) => (name: AtlasName(i), size.width, size.height, pixels: new byte[size.width * size.height * 4])).ToList();
        foreach (var p in layout.Placements)
            Blit(byName[p.Name], atlases[p.Atlas].pixels, atlases[p.Atlas].width, p.X, p.Y);

        var writer = new BundleWriter(folder.BundleName);
        foreach (var a in atlases) writer.AddTexture(a.name, a.width, a.height, a.pixels);
        foreach (var p in layout.Placements.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var image = byName[p.Name];
            writer.AddSprite(p.Name, AtlasName(p.Atlas), new Rect(p.X, p.Y, p.Width, p.Height), image.Pivot, folder.Settings.PixelsPerUnit);
        }
        foreach (var (list, members) in folder.Settings.Lists) writer.Add(list, AssetKind.SpriteList, AtlasData.Encode(members));
        return new BuiltSpriteBundle { BundleName = folder.BundleName, Writer = writer, Sprites = images, Atlases = atlases };
    }

    /// <summary>
    /// Copies a sprite into its atlas and repeats its outermost pixels once around it, into the
    /// padding: filtering at the sprite's border then blends its own edge, not transparency, so a
    /// picture stretched to the screen's edges (a cover, a sky) shows no pale seam there. The
    /// padding keeps one clear pixel between neighbours' repeated edges.
    /// </summary>
    static void Blit(SpriteImage image, byte[] atlas, int atlasWidth, int x, int y)
    {
        int stride = image.Width * 4;
        for (int row = -1; row <= image.Height; row++)
        {
            int from = Math.Clamp(row, 0, image.Height - 1) * stride;
            int to = ((y + row) * atlasWidth + x) * 4;
            Buffer.BlockCopy(image.Pixels, from, atlas, to, stride);
            Buffer.BlockCopy(image.Pixels, from, atlas, to - 4, 4);
            Buffer.BlockCopy(image.Pixels, from + stride - 4, atlas, to + stride, 4);
        }
    }
}
