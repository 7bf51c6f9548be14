using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Animation;

/// <summary>
/// Shows a <see cref="Rig"/>: one child object per bone (in the bones' hierarchy) and, under its
/// bone, one sprite object per slot; each frame it poses them from the animation playing on its
/// track 0. Track 0 plays one animation at a time, looping or once (a finished one holds its last
/// pose), with a queue of animations that follow it. Changing animation crossfades over the rig's
/// mix time: a child's tap must get an answer at once, and a character that jumps from mid-bounce
/// into a pose looks broken, so the new animation starts now and blends in over a tenth of a second
/// or so. A rig with mix 0 snaps.
/// </summary>
public sealed class PartAnimator : Script
{
    public Rig? rig;
    /// <summary>Played from the start, when set, unless something was set on track 0 first.</summary>
    public string animationName = "";
    public bool loop = true;
    public float timeScale = 1f;
    /// <summary>Added to every slot's draw order.</summary>
    public int sortingOrder;

    struct Entry
    {
        public RigAnimation anim;
        public bool loop;
        public float delay;
    }

    Entry current, previous;
    bool hasCurrent, mixing;
    float time, previousTime, mixElapsed;
    /// <summary>The current animation's time when the head of the queue was queued or became the head.</summary>
    float headSince;
    readonly List<Entry> queue = new(4);

    /// <summary>The rig the bone and slot objects below were made for; none until they are made.</summary>
    Rig? builtFor;
    // Made by EnsureBuilt together with builtFor; every reader calls it first.
    Placement[] boneObjects = null!;
    SpriteDrawer[] slotRenderers = null!;
    Sprite?[][] partSprites = null!;
    Vector3[][] partOffsets = null!;
    RigPose pose = null!, blend = null!;

    /// <summary>The name of the animation on track 0, or none.</summary>
    public string? CurrentAnimationName => hasCurrent ? current.anim.name : null;
    public bool CurrentLoops => hasCurrent && current.loop;
    /// <summary>Seconds since the current animation started.</summary>
    public float CurrentTime => time;
    /// <summary>A once-played animation has reached its end (and holds its last pose).</summary>
    public bool IsComplete => hasCurrent && !current.loop && time >= current.anim.duration;
    public int QueuedCount => queue.Count;

    public bool HasAnimation(string? name) => rig != null && name != null && rig.animations.ContainsKey(name);

    /// <summary>Plays <paramref name="name"/> on track 0 from its start, dropping the queue; an unknown name is logged and changes nothing.</summary>
    public bool StartAnimation(string? name, bool loop)
    {
        EnsureBuilt();
        if (!TryFind(name, out var anim)) return false;
        queue.Clear();
        Begin(new Entry { anim = anim, loop = loop }, 0);
        headSince = 0;
        Apply();
        return true;
    }

    /// <summary>
    /// Queues <paramref name="name"/> on track 0 to follow what is queued before it: it starts when
    /// the one before ends (a looping one: at the end of the loop it is in, or, for the first in the
    /// queue, at the end of the loop in which it was queued), <paramref name="delay"/> seconds later.
    /// With nothing playing it starts now. An unknown name is logged and changes nothing.
    /// </summary>
    public bool QueueAnimation(string? name, bool loop, float delay = 0)
    {
        EnsureBuilt();
        if (!TryFind(name, out var anim)) return false;
        var entry = new Entry { anim = anim, loop = loop, delay = MathF.Max(0, delay) };
        if (!hasCurrent)
        {
            Begin(entry, 0);
            Apply();
            return true;
        }
        queue.Add(entry);
        if (queue.Count == 1) headSince = time;
        return true;
    }

    /// <summary>The object of the named bone (after the rig is built), or none.</summary>
    public Placement? FindBone(string boneName)
    {
        EnsureBuilt();
        int i = rig?.BoneIndex(boneName) ?? -1;
        return i >= 0 ? boneObjects[i] : null;
    }

    /// <summary>The name of the part the slot shows now, or none.</summary>
    public string? SlotPart(string slotName)
    {
        EnsureBuilt();
        if (rig == null || pose == null) return null;
        int i = rig.SlotIndex(slotName);
        if (i < 0) return null;
        int p = pose.part[i];
        return p >= 0 ? rig.slots[i].parts[p].name : null;
    }

    /// <summary>The draw order of the slot's sprite, or 0.</summary>
    public int SlotOrder(string slotName)
    {
        EnsureBuilt();
        int i = rig?.SlotIndex(slotName) ?? -1;
        return i >= 0 ? slotRenderers[i].sortingOrder : 0;
    }

    protected override void Start()
    {
        if (rig == null)
        {
            EngineLog.Warning($"part animator of {node.name} has no rig: nothing to show", node);
            return;
        }
        EnsureBuilt();
        if (!hasCurrent && !string.IsNullOrEmpty(animationName)) StartAnimation(animationName, loop);
        else Apply();
    }

    protected override void Update()
    {
        if (!hasCurrent || !EnsureBuilt()) return;
        float dt = FrameClock.frameSeconds * timeScale;
        time += dt;
        if (mixing)
        {
            previousTime += dt;
            mixElapsed += dt;
        }
        AdvanceQueue();
        Apply();
    }

    void AdvanceQueue()
    {
        // Bounded: a chain of zero-length animations must not hold the frame.
        for (int guard = 0; queue.Count > 0 && guard < 64; guard++)
        {
            var next = queue[0];
            float length = current.anim.duration;
            float due = current.loop && length > 0 ? length * MathF.Max(1, MathF.Ceiling(headSince / length)) : length;
            due += next.delay;
            if (time < due) return;
            float into = time - MathF.Max(due, headSince);
            queue.RemoveAt(0);
            Begin(next, into);
            headSince = 0;
        }
    }

    void Begin(Entry entry, float startTime)
    {
        if (hasCurrent && rig!.mix > 0) // something plays only on a rig, so there is one
        {
            previous = current;
            previousTime = time;
            mixElapsed = 0;
            mixing = true;
        }
        current = entry;
        hasCurrent = true;
        time = startTime;
    }

    [MemberNotNullWhen(true, nameof(rig))]
    bool TryFind(string? name, [NotNullWhen(true)] out RigAnimation? anim)
    {
        anim = null;
        if (rig != null && name != null && rig.animations.TryGetValue(name, out anim)) return true;
        EngineLog.Warning(rig == null
            ? $"part animator of {node?.name}: no rig, so no animation \"{name}\""
            : $"part animator of {node?.name}: rig {rig.name} has no animation \"{name}\"; {(hasCurrent ? $"\"{current.anim.name}\" plays on" : "nothing plays")}", node);
        return false;
    }

    static float LocalTime(in Entry e, float t)
    {
        float length = e.anim.duration;
        if (length <= 0) return 0;
        return e.loop ? t % length : MathF.Min(t, length);
    }

    void Apply()
    {
        if (!EnsureBuilt()) return;
        if (!hasCurrent)
        {
            pose.SetToSetup(rig);
            Write(pose);
            return;
        }
        pose.Sample(rig, current.anim, LocalTime(current, time));
        if (mixing && mixElapsed < rig.mix)
        {
            blend.Sample(rig, previous.anim, LocalTime(previous, previousTime));
            blend.BlendTowards(pose, mixElapsed / rig.mix);
            Write(blend);
            return;
        }
        mixing = false;
        Write(pose);
    }

    void Write(RigPose p)
    {
        for (int i = 0; i < boneObjects.Length; i++)
        {
            var t = boneObjects[i];
            t.localPosition = new Vector3(p.x[i], p.y[i], 0);
            t.localAngles = new Vector3(0, 0, p.rotation[i]);
            t.localScale = new Vector3(p.scaleX[i], p.scaleY[i], 1);
        }
        for (int i = 0; i < slotRenderers.Length; i++)
        {
            var r = slotRenderers[i];
            int part = p.part[i];
            var sprite = part >= 0 ? partSprites[i][part] : null;
            if (!ReferenceEquals(r.sprite, sprite))
            {
                r.sprite = sprite;
                if (part >= 0) r.placement.localPosition = partOffsets[i][part];
            }
            r.sortingOrder = sortingOrder + p.order[i];
        }
    }

    /// <summary>Makes (or, in a copy of a built one, finds) the bone and slot objects; false when there is no rig.</summary>
    [MemberNotNullWhen(true, nameof(rig))]
    bool EnsureBuilt()
    {
        if (rig == null) return false;
        if (ReferenceEquals(builtFor, rig)) return true;
        if (builtFor != null)
        {
            // Another rig: what played on the old one means nothing to it, and its bones go.
            hasCurrent = mixing = false;
            queue.Clear();
            for (int i = 0; i < boneObjects.Length; i++)
                if (builtFor.bones[i].parent < 0 && boneObjects[i]) DiscardNow(boneObjects[i].node);
        }
        builtFor = rig;
        pose = new RigPose(rig);
        blend = new RigPose(rig);
        boneObjects = new Placement[rig.bones.Length];
        for (int i = 0; i < rig.bones.Length; i++)
        {
            var parent = rig.bones[i].parent >= 0 ? boneObjects[rig.bones[i].parent] : placement;
            boneObjects[i] = parent.FindPath(rig.bones[i].name) ?? new Node(rig.bones[i].name, parent).placement;
        }
        rig.ResolveParts(node.runtime?.Assets);
        slotRenderers = new SpriteDrawer[rig.slots.Length];
        partSprites = new Sprite?[rig.slots.Length][];
        partOffsets = new Vector3[rig.slots.Length][];
        for (int i = 0; i < rig.slots.Length; i++)
        {
            var slot = rig.slots[i];
            var bone = boneObjects[slot.bone];
            var t = bone.FindPath(slot.name) ?? new Node(slot.name, bone).placement;
            slotRenderers[i] = t.node.Get<SpriteDrawer>() ?? t.node.Attach<SpriteDrawer>();
            slotRenderers[i].sprite = null;
            partSprites[i] = new Sprite?[slot.parts.Length];
            partOffsets[i] = new Vector3[slot.parts.Length];
            for (int k = 0; k < slot.parts.Length; k++)
            {
                var sprite = rig.sprites![i][k]; // ResolveParts above fills it whenever the rig has slots
                partSprites[i][k] = sprite;
                // The part's pivot sits on the bone: shift the sprite by the difference to its own pivot.
                if (sprite != null && slot.parts[k].pivot is { } pivot)
                {
                    var d = (sprite.pivot - pivot) * sprite.size;
                    partOffsets[i][k] = new Vector3(d.X, d.Y, 0);
                }
            }
        }
        pose.SetToSetup(rig);
        return true;
    }
}
