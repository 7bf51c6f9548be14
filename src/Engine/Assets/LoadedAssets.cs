using System.Text;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Assets;

/// <summary>Bytes shipped in a bundle: configuration data, or text.</summary>
public sealed class TextBlob : EngineObject
{
    public TextBlob(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes ?? Array.Empty<byte>();
    }

    public byte[] bytes { get; }
    public string text => Encoding.UTF8.GetString(bytes);
}

/// <summary>A font file shipped in a bundle (TrueType bytes).</summary>
public sealed class FontAsset : EngineObject
{
    public FontAsset(string name, byte[] data)
    {
        this.name = name;
        this.data = data ?? Array.Empty<byte>();
    }

    public byte[] data { get; }
}

/// <summary>Which bundle needs which. Answers every bundle a bundle depends on, directly or not.</summary>
public sealed class BundleManifest : EngineObject
{
    readonly Dictionary<string, string[]> direct;

    public BundleManifest(string name, Dictionary<string, string[]> directDependencies)
    {
        this.name = name;
        direct = directDependencies;
    }

    public string[] GetAllAssetBundles() => direct.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public string[] GetDirectDependencies(string? bundle) =>
        bundle != null && direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every dependency, direct ones first in the listed order, then theirs; each once; never the bundle itself.</summary>
    public string[] GetAllDependencies(string? bundle)
    {
        var result = new List<string>();
        if (bundle == null || !direct.ContainsKey(bundle)) return Array.Empty<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            if (!direct.TryGetValue(b, out var deps)) continue;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return result.ToArray();
    }
}
