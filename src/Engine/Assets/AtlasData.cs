using System.Text;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Assets;

/// <summary>
/// An ordered list of sprites (the frames of a flip-book), shipped in the sprite bundle that holds
/// the sprites. A template names it like a sprite, "bundle:list".
/// </summary>
public sealed class AtlasData : EngineObject
{
    public List<Sprite> sprites = new();

    /// <summary>The sprite-list payload: the sprites' names, one a line.</summary>
    public static byte[] Encode(IEnumerable<string> spriteNames) => Encoding.UTF8.GetBytes(string.Join('\n', spriteNames));

    internal static AtlasData Decode(string name, ReadOnlySpan<byte> payload, ContentBundle bundle)
    {
        var list = new AtlasData { name = name };
        foreach (var line in Encoding.UTF8.GetString(payload).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            list.sprites.Add(bundle.Get(line) as Sprite ?? throw new FormatException($"sprite list {name} names {line}, which is not a sprite of the bundle"));
        return list;
    }
}
