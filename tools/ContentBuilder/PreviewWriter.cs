using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// PNG pictures of every sprite and atlas, to look at what the build made:
/// &lt;preview&gt;/&lt;bundle&gt;/&lt;sprite&gt;.png and &lt;preview&gt;/&lt;bundle&gt;/atlasN.png.
/// </summary>
public static class PreviewWriter
{
    public static void Write(string previewDir, BuiltSpriteBundle bundle)
    {
        var folder = BundleNames.OutputPath(previewDir, bundle.BundleName);
        Directory.CreateDirectory(folder);
        foreach (var s in bundle.Sprites) Save(Path.Combine(folder, s.Name + ".png"), s.Width, s.Height, s.Pixels);
        foreach (var a in bundle.Atlases) Save(Path.Combine(folder, a.name + ".png"), a.width, a.height, a.pixels);
    }

    static void Save(string path, int width, int height, byte[] premultiplied)
    {
        var straight = (byte[])premultiplied.Clone();
        PngWriter.Unpremultiply(straight);
        PngWriter.Write(path, width, height, straight);
    }
}
