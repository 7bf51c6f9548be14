using Plinkaboo.Engine.Assets;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;

namespace Plinkaboo.Engine.Animation;

/// <summary>
/// A character made of sprite parts on a hierarchy of bones, with named animations: the shared,
/// read-only data that every <see cref="PartAnimator"/> showing it reads. Made from the rig text
/// format by <see cref="RigParser"/> (see docs/animation.md).
/// </summary>
public sealed class Rig
{
    public string name = "";
    /// <summary>The sprite bundle the parts are drawn from ("assets/sprite/gallery").</summary>
    public string partsBundle = "";
    /// <summary>Seconds over which one animation crossfades into the next; 0 snaps.</summary>
    public float mix;
    /// <summary>Parents come before their children.</summary>
    public RigBone[] bones = Array.Empty<RigBone>();
    public RigSlot[] slots = Array.Empty<RigSlot>();
    public Dictionary<string, RigAnimation> animations = new(StringComparer.Ordinal);

    /// <summary>
    /// The part sprites by slot and part, taken from the parts bundle while it is open (when the
    /// template naming the rig is read: the bundle may be closed by the time a copy first shows);
    /// none until then. A part whose sprite the bundle lacks is none and is not drawn.
    /// </summary>
    public Sprite?[][]? sprites;

    /// <summary>Takes the part sprites from the open parts bundle; a missing bundle is logged once and the parts stay undrawn.</summary>
    public void ResolveParts(AssetCatalog? assets)
    {
        if (sprites != null || slots.Length == 0) return;
        var bundle = assets?.FindOpenBundle(partsBundle);
        if (bundle == null)
        {
            EngineLog.Warning($"rig {name}: its parts bundle {partsBundle} is not open; the parts are not drawn");
            sprites = new Sprite?[slots.Length][];
            for (int i = 0; i < slots.Length; i++) sprites[i] = new Sprite?[slots[i].parts.Length];
            return;
        }
        var found = new Sprite?[slots.Length][];
        for (int i = 0; i < slots.Length; i++)
        {
            found[i] = new Sprite?[slots[i].parts.Length];
            for (int k = 0; k < slots[i].parts.Length; k++) found[i][k] = bundle.Get(slots[i].parts[k].name) as Sprite;
        }
        sprites = found;
    }

    public int BoneIndex(string boneName) => Array.FindIndex(bones, b => b.name == boneName);
    public int SlotIndex(string slotName) => Array.FindIndex(slots, s => s.name == slotName);
}

/// <summary>A bone's setup pose, relative to its parent (root bones: to the animator's object).</summary>
public sealed class RigBone
{
    public string name = "";
    /// <summary>−1 for a root bone.</summary>
    public int parent = -1;
    public float x, y, rotation, scaleX = 1, scaleY = 1;
}

/// <summary>One picture place on a bone: it shows one of its parts (or none) at its draw order.</summary>
public sealed class RigSlot
{
    public string name = "";
    public int bone;
    /// <summary>Higher orders draw over lower ones.</summary>
    public int order;
    /// <summary>The parts it can show; the first is shown unless an animation says otherwise.</summary>
    public RigPart[] parts = Array.Empty<RigPart>();

    /// <summary>Index of the named part, −1 for "none", −2 when the slot has no such part.</summary>
    public int PartIndex(string partName)
    {
        if (partName == RigParser.NoPart) return -1;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].name == partName) return i;
        return -2;
    }
}

/// <summary>A sprite of the parts bundle, held by the bone at <see cref="pivot"/> (0–1 from its bottom left); none: the sprite's own pivot.</summary>
public sealed class RigPart
{
    public string name = "";
    public System.Numerics.Vector2? pivot;
}

public enum RigChannel { Rotate, Translate, Scale }

/// <summary>
/// Keys of one channel of one bone. Values are relative to the setup pose: rotation degrees added,
/// translation added, scale multiplied. Each key's ease says how its value is reached from the previous key's.
/// </summary>
public sealed class RigBoneTimeline
{
    public int bone;
    public RigChannel channel;
    public float[] times = Array.Empty<float>();
    /// <summary>Two values per key (rotation: the second is unused).</summary>
    public float[] values = Array.Empty<float>();
    public Ease[] eases = Array.Empty<Ease>();
}

/// <summary>Keys that switch a slot's part (index into its parts, −1: none) or set its draw order; each holds until the next.</summary>
public sealed class RigSlotTimeline
{
    public int slot;
    public float[] times = Array.Empty<float>();
    public int[] values = Array.Empty<int>();
}

public sealed class RigAnimation
{
    public string name = "";
    /// <summary>Seconds: the given length, or the time of its last key.</summary>
    public float duration;
    public RigBoneTimeline[] bones = Array.Empty<RigBoneTimeline>();
    public RigSlotTimeline[] attachments = Array.Empty<RigSlotTimeline>();
    public RigSlotTimeline[] orders = Array.Empty<RigSlotTimeline>();
}
