/*
 * Turns rig text into a Rig in one pass from top to bottom, or throws a RigFormatException at the
 * first problem. Parse cuts the text into lines, wraps the words of one in a Line, which checks
 * them and reports failures with its number, and acts on the first word. Slots and animations span
 * several lines, so they stay open while their parts or keys gather: CloseSlot stores a slot's
 * parts, and Building.Finish stores an animation. Both must also run after the last line, or the
 * final slot or animation would stay incomplete.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Plinkaboo.Engine.Animation;

/// <summary>A rig text that cannot be read; <see cref="Line"/> is 1-based (0: the file as a whole).</summary>
public sealed class RigFormatException : FormatException
{
    /// <summary>
    /// Message carries the line prefix, while Problem keeps the bare text for a caller that shows
    /// the position in its own way.
    /// </summary>
    public RigFormatException(int line, string problem) : base(line > 0 ? $"line {line}: {problem}" : problem)
    {
        Line = line;
        Problem = problem;
    }

    public int Line { get; }
    public string Problem { get; }
}

/// <summary>
/// Reads the rig text format (docs/animation.md): one statement a line, "#" starts a comment.
/// Every name a statement uses must be declared above it, so a rig that reads is whole: parents,
/// bones, slots and parts of every animation exist. Whether the parts exist as sprites is the
/// content build's check.
/// </summary>
public static class RigParser
{
    public const string NoPart = "none";

    public static Rig Parse(ReadOnlySpan<byte> utf8) => Parse(Encoding.UTF8.GetString(utf8));

    /// <summary>
    /// Bones and slots gather in local lists and reach the rig only after the closing checks, so a
    /// failure hands the caller no half-filled rig.
    /// </summary>
    public static Rig Parse(string text)
    {
        var rig = new Rig();
        var bones = new List<RigBone>();
        var slots = new List<RigSlot>();
        List<RigPart>? slotParts = null;
        RigSlot? slot = null;
        Building? anim = null;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so reported numbers match the
            // text as an editor shows it.
            lineNo++;
            int hash = raw.IndexOf('#');
            // A null separator splits at white space, which also removes the carriage return left
            // by Windows line ends. The cut at "#" applies anywhere in a line, so a name cannot
            // contain that sign.
            var words = (hash >= 0 ? raw[..hash] : raw).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            var line = new Line(words, lineNo);
            switch (words[0])
            {
                case "rig": rig.name = line.Single("a name"); break;
                case "parts": rig.partsBundle = line.Single("a sprite bundle"); break;
                case "mix":
                    rig.mix = line.Number(line.Single("seconds"), "mix");
                    if (rig.mix < 0) throw line.Fail("mix must not be negative");
                    break;
                case "bone":
                {
                    if (anim != null) throw line.Fail("bones come before the animations");
                    var bone = new RigBone { name = line.Name(bones.Select(b => b.name), "bone") };
                    foreach (var (key, value) in line.Options(2))
                        switch (key)
                        {
                            case "parent":
                                // The bone itself is not in the list yet, so it cannot be its own
                                // parent, and a parent's index is lower than its child's.
                                // PartAnimator needs that order: it looks up the parent's object
                                // while creating the bones in sequence.
                                bone.parent = bones.FindIndex(b => b.name == value);
                                if (bone.parent < 0) throw line.Fail($"bone \"{bone.name}\" names parent \"{value}\", which is not a bone declared above");
                                break;
                            case "x": bone.x = line.Number(value, key); break;
                            case "y": bone.y = line.Number(value, key); break;
                            case "rotate": bone.rotation = line.Number(value, key); break;
                            case "scale":
                                // One number scales both axes: scale=2 gives 2 and 2, while
                                // scale=2,0.5 gives 2 and 0.5.
                                var s = line.Numbers(value, key, 1, 2);
                                bone.scaleX = s[0];
                                bone.scaleY = s.Length > 1 ? s[1] : s[0];
                                break;
                            default: throw line.Fail($"a bone has no option \"{key}\" (parent, x, y, rotate, scale)");
                        }
                    bones.Add(bone);
                    break;
                }
                case "slot":
                {
                    if (anim != null) throw line.Fail("slots come before the animations");
                    // The previous slot must get its parts before slot and slotParts are replaced
                    // below.
                    CloseSlot(slot, slotParts, line);
                    // The bone index starts at -1 to mean "not given", which the check after the
                    // options turns into an error.
                    slot = new RigSlot { name = line.Name(slots.Select(s => s.name), "slot"), bone = -1 };
                    slotParts = new List<RigPart>();
                    foreach (var (key, value) in line.Options(2))
                        switch (key)
                        {
                            case "bone":
                                slot.bone = bones.FindIndex(b => b.name == value);
                                if (slot.bone < 0) throw line.Fail($"slot \"{slot.name}\" names bone \"{value}\", which is not a bone declared above");
                                break;
                            // The cast drops a fraction, so order=2.7 becomes 2.
                            case "order": slot.order = (int)line.Number(value, key); break;
                            default: throw line.Fail($"a slot has no option \"{key}\" (bone, order)");
                        }
                    if (slot.bone < 0) throw line.Fail($"slot \"{slot.name}\" needs bone=NAME");
                    // The slot joins the list before its part lines are read; CloseSlot later
                    // fills the same object, so the list needs no update.
                    slots.Add(slot);
                    break;
                }
                case "part":
                {
                    if (slot == null || slotParts == null || anim != null) throw line.Fail("a part belongs to the slot above it");
                    var part = new RigPart { name = line.Name(slotParts.Select(p => p.name), "part of this slot") };
                    // PartIndex answers -1 for this word before it searches the parts, so a part
                    // with this name could never be attached.
                    if (part.name == NoPart) throw line.Fail($"\"{NoPart}\" means no part; it cannot be a part's name");
                    foreach (var (key, value) in line.Options(2))
                    {
                        if (key != "pivot") throw line.Fail($"a part has no option \"{key}\" (pivot)");
                        var p = line.Numbers(value, key, 2, 2);
                        part.pivot = new Vector2(p[0], p[1]);
                    }
                    slotParts.Add(part);
                    break;
                }
                case "animation":
                {
                    // Must come before the animation's attach lines: SlotTimeline looks parts up
                    // in slot.parts, which is empty until the slot is closed.
                    CloseSlot(slot, slotParts, line);
                    slot = null;
                    // The previous animation is complete only now, when another one starts.
                    anim?.Finish(rig);
                    anim = new Building(line.Name(rig.animations.Keys, "animation"));
                    foreach (var (key, value) in line.Options(2))
                    {
                        if (key != "length") throw line.Fail($"an animation has no option \"{key}\" (length)");
                        anim.length = line.Number(value, key);
                        // Zero has to be refused because Building uses a length of 0 to mean "not
                        // given".
                        if (anim.length <= 0) throw line.Fail("length must be above 0");
                    }
                    rig.animations[anim.name] = null!; // reserves the name; Finish sets it
                    break;
                }
                // The three share one reader, which picks the channel from the statement word and
                // checks the value count for it.
                case "rotate":
                case "translate":
                case "scale":
                    (anim ?? throw line.Fail($"\"{words[0]}\" belongs to an animation above it")).bones.Add(BoneTimeline(line, bones));
                    break;
                case "attach":
                case "order":
                    if (anim == null) throw line.Fail($"\"{words[0]}\" belongs to an animation above it");
                    (words[0] == "attach" ? anim.attachments : anim.orders).Add(SlotTimeline(line, slots, words[0] == "attach"));
                    break;
                default:
                    throw line.Fail($"unknown statement \"{words[0]}\" (rig, parts, mix, bone, slot, part, animation, rotate, translate, scale, attach, order)");
            }
        }
        // Number 0 leaves the line prefix out of the messages below, which concern the whole text.
        var end = new Line(new[] { "" }, 0);
        // Does work only when no animation followed the last slot; otherwise slot is already null.
        CloseSlot(slot, slotParts, end);
        anim?.Finish(rig);
        // These checks wait for the end because the rig and parts lines may stand anywhere, even
        // below the slots.
        if (string.IsNullOrEmpty(rig.name)) throw end.Fail("no \"rig NAME\" line");
        if (bones.Count == 0) throw end.Fail("a rig needs at least one bone");
        if (slots.Count > 0 && string.IsNullOrEmpty(rig.partsBundle)) throw end.Fail("slots show parts: name their sprite bundle with \"parts BUNDLE\"");
        rig.bones = bones.ToArray();
        rig.slots = slots.ToArray();
        return rig;
    }

    static void CloseSlot(RigSlot? slot, List<RigPart>? parts, Line line)
    {
        if (slot == null || parts == null) return; // both are made at a slot line
        slot.parts = parts.ToArray();
    }

    /// <summary>
    /// Reads one key per word after the bone name. "rotate arm 0:10 0.5:-20:outquad" gives times 0
    /// and 0.5, values 10, 10, -20, -20 and eases Linear and OutQuad.
    /// </summary>
    static RigBoneTimeline BoneTimeline(Line line, List<RigBone> bones)
    {
        var channel = line.words[0] switch { "rotate" => RigChannel.Rotate, "translate" => RigChannel.Translate, _ => RigChannel.Scale };
        if (line.words.Length < 3) throw line.Fail($"{line.words[0]} BONE TIME:VALUE[:EASE] ...");
        int bone = bones.FindIndex(b => b.name == line.words[1]);
        if (bone < 0) throw line.Fail($"{line.words[0]} names bone \"{line.words[1]}\", which the rig does not have");
        int n = line.words.Length - 2;
        var t = new RigBoneTimeline { bone = bone, channel = channel, times = new float[n], values = new float[n * 2], eases = new Ease[n] };
        for (int i = 0; i < n; i++)
        {
            var parts = line.words[i + 2].Split(':');
            if (parts.Length is < 2 or > 3) throw line.Fail($"key \"{line.words[i + 2]}\" is not TIME:VALUE[:EASE]");
            // The first key is compared with -1, so a time of 0 is accepted there.
            t.times[i] = line.Time(parts[0], i > 0 ? t.times[i - 1] : -1);
            var v = channel == RigChannel.Rotate ? line.Numbers(parts[1], "rotation", 1, 1)
                : channel == RigChannel.Translate ? line.Numbers(parts[1], "translation", 2, 2)
                : line.Numbers(parts[1], "scale", 1, 2);
            t.values[2 * i] = v[0];
            // Values hold two numbers per key in every channel, so a single number is repeated;
            // for scale that makes it uniform.
            t.values[2 * i + 1] = v.Length > 1 ? v[1] : v[0];
            t.eases[i] = parts.Length == 3 ? line.Ease(parts[2]) : Ease.Linear;
        }
        return t;
    }

    /// <summary>
    /// For attach, part names become indexes into the slot's parts: with parts open and shut,
    /// "attach mouth 0:shut 0.5:none" gives values 1 and -1. For order, the values are whole draw
    /// orders.
    /// </summary>
    static RigSlotTimeline SlotTimeline(Line line, List<RigSlot> slots, bool attach)
    {
        if (line.words.Length < 3) throw line.Fail($"{line.words[0]} SLOT TIME:{(attach ? "PART" : "ORDER")} ...");
        int slotIndex = slots.FindIndex(s => s.name == line.words[1]);
        if (slotIndex < 0) throw line.Fail($"{line.words[0]} names slot \"{line.words[1]}\", which the rig does not have");
        var slot = slots[slotIndex];
        int n = line.words.Length - 2;
        var t = new RigSlotTimeline { slot = slotIndex, times = new float[n], values = new int[n] };
        for (int i = 0; i < n; i++)
        {
            var parts = line.words[i + 2].Split(':');
            if (parts.Length != 2) throw line.Fail($"key \"{line.words[i + 2]}\" is not TIME:{(attach ? "PART" : "ORDER")}");
            t.times[i] = line.Time(parts[0], i > 0 ? t.times[i - 1] : -1);
            if (attach)
            {
                t.values[i] = slot.PartIndex(parts[1]);
                // Only -2 is an error; -1 is the valid "show nothing".
                if (t.values[i] == -2) throw line.Fail($"attach names part \"{parts[1]}\", which slot \"{slot.name}\" does not have (its parts: {string.Join(", ", slot.parts.Select(p => p.name))}, or {NoPart})");
            }
            else t.values[i] = (int)line.Number(parts[1], "order");
        }
        return t;
    }

    /// <summary>
    /// Holds the open animation's timelines in growing lists until Finish turns them into arrays.
    /// </summary>
    sealed class Building
    {
        public readonly string name;
        public float length;
        public readonly List<RigBoneTimeline> bones = new();
        public readonly List<RigSlotTimeline> attachments = new(), orders = new();

        public Building(string name) => this.name = name;

        /// <summary>
        /// Replaces the null reserved under this name. A given length wins even over later keys:
        /// with a last key at 1.2, no length gives duration 1.2, and length=1 gives 1. With neither
        /// keys nor length the duration is 0.
        /// </summary>
        public void Finish(Rig rig)
        {
            float last = 0;
            // Key times rise within a timeline, so its last one is its latest.
            foreach (var t in bones) if (t.times.Length > 0) last = MathF.Max(last, t.times[^1]);
            foreach (var t in attachments.Concat(orders)) if (t.times.Length > 0) last = MathF.Max(last, t.times[^1]);
            rig.animations[name] = new RigAnimation
            {
                name = name,
                duration = length > 0 ? length : last,
                bones = bones.ToArray(),
                attachments = attachments.ToArray(),
                orders = orders.ToArray(),
            };
        }
    }

    /// <summary>
    /// The words of one statement, with the statement word at index 0, and the line number that its
    /// failures report.
    /// </summary>
    readonly struct Line
    {
        public readonly string[] words;
        readonly int number;

        public Line(string[] words, int number)
        {
            this.words = words;
            this.number = number;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw line.Fail(...)"
        /// and the compiler knows that the path ends there.
        /// </summary>
        public RigFormatException Fail(string problem) => new(number, problem);

        public string Single(string what)
        {
            if (words.Length != 2) throw Fail($"\"{words[0]}\" takes {what}");
            return words[1];
        }

        /// <summary>
        /// The "=" test catches a forgotten name: "bone parent=hip" would otherwise declare a bone
        /// called "parent=hip". Names differ by case, so Arm and arm can both exist.
        /// </summary>
        public string Name(IEnumerable<string> taken, string what)
        {
            if (words.Length < 2 || words[1].Contains('=')) throw Fail($"\"{words[0]}\" needs a name");
            if (taken.Contains(words[1])) throw Fail($"a second {what} named \"{words[1]}\"");
            return words[1];
        }

        /// <summary>
        /// Runs lazily: a malformed word throws only when the caller's loop reaches it, after
        /// earlier options were applied. When a key is repeated, the last value stands.
        /// </summary>
        public IEnumerable<(string key, string value)> Options(int from)
        {
            for (int i = from; i < words.Length; i++)
            {
                int eq = words[i].IndexOf('=');
                // Rejects a word without "=" (index -1), one with no key such as "=5" (index 0),
                // and one with no value such as "x=".
                if (eq <= 0 || eq == words[i].Length - 1) throw Fail($"\"{words[i]}\" is not KEY=VALUE");
                yield return (words[i][..eq], words[i][(eq + 1)..]);
            }
        }

        public float Number(string s, string what)
        {
            // The invariant culture makes "1.5" read the same under any system language. The
            // finite test refuses NaN, infinity and values too large for a float, such as 1e99.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Fail($"{what}: \"{s}\" is not a number");
            return v;
        }

        public float[] Numbers(string s, string what, int min, int max)
        {
            // Empty pieces are kept, so "1,,2" counts as three, and "1," fails in Number on its
            // empty second piece.
            var parts = s.Split(',');
            if (parts.Length < min || parts.Length > max)
                throw Fail($"{what}: \"{s}\" needs {(min == max ? $"{min}" : $"{min} or {max}")} number{(max > 1 ? "s" : "")} separated by \",\"");
            var v = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++) v[i] = Number(parts[i], what);
            return v;
        }

        public float Time(string s, float previous)
        {
            float t = Number(s, "time");
            if (t < 0) throw Fail($"time {s} is negative");
            // Equal times are refused too, so two keys of one timeline never share a moment.
            if (t <= previous) throw Fail($"key times must rise: {s} after {previous.ToString(CultureInfo.InvariantCulture)}");
            return t;
        }

        public Ease Ease(string s)
        {
            // Compares names instead of using Enum.TryParse, which would also accept numbers such
            // as "3". Case is ignored, and a kind added to the enum is readable without a change
            // here.
            foreach (var e in Enum.GetValues<Ease>())
                if (string.Equals(e.ToString(), s, StringComparison.OrdinalIgnoreCase)) return e;
            throw Fail($"unknown ease \"{s}\" ({string.Join(", ", Enum.GetNames<Ease>().Select(n => n.ToLowerInvariant()))})");
        }
    }
}
