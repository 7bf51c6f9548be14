/*
 * Holds a rig's pose in flat arrays, indexed by bone or by slot and sized once from the rig.
 * Sampling resets the arrays to the setup pose, then lays the animation's timelines over them:
 * bone keys are interpolated, slot keys are stepped. Two sampled poses of the same rig can then be
 * blended in place, which overwrites the pose being moved.
 */
namespace Plinkaboo.Engine.Animation;

/// <summary>The local placement of every bone and the part and order of every slot, at one moment of one animation.</summary>
public sealed class RigPose
{
    public readonly float[] x, y, rotation, scaleX, scaleY;
    public readonly int[] part, order;

    public RigPose(Rig rig)
    {
        int b = rig.bones.Length, s = rig.slots.Length;
        x = new float[b]; y = new float[b]; rotation = new float[b]; scaleX = new float[b]; scaleY = new float[b];
        part = new int[s]; order = new int[s];
    }

    public void SetToSetup(Rig rig)
    {
        for (int i = 0; i < rig.bones.Length; i++)
        {
            var b = rig.bones[i];
            x[i] = b.x; y[i] = b.y; rotation[i] = b.rotation; scaleX[i] = b.scaleX; scaleY[i] = b.scaleY;
        }
        for (int i = 0; i < rig.slots.Length; i++)
        {
            // A slot with no parts gets -1; otherwise its first part shows.
            part[i] = rig.slots[i].parts.Length > 0 ? 0 : -1;
            order[i] = rig.slots[i].order;
        }
    }

    /// <summary>The setup pose with <paramref name="anim"/> applied at <paramref name="time"/> seconds (within its duration).</summary>
    public void Sample(Rig rig, RigAnimation anim, float time)
    {
        // Bone keys are offsets and factors on the setup pose, so without this reset repeated
        // samples would pile up.
        SetToSetup(rig);
        if (anim == null) return;
        foreach (var t in anim.bones)
        {
            Evaluate(t, time, out float a, out float b);
            int i = t.bone;
            switch (t.channel)
            {
                case RigChannel.Rotate: rotation[i] += a; break;
                case RigChannel.Translate: x[i] += a; y[i] += b; break;
                default: scaleX[i] *= a; scaleY[i] *= b; break;
            }
        }
        foreach (var t in anim.attachments) part[t.slot] = Held(t, time);
        foreach (var t in anim.orders) order[t.slot] = Held(t, time);
    }

    /// <summary>Moves the bones a fraction <paramref name="k"/> of the way towards <paramref name="to"/>; slots take its parts and orders.</summary>
    public void BlendTowards(RigPose to, float k)
    {
        for (int i = 0; i < x.Length; i++)
        {
            x[i] += (to.x[i] - x[i]) * k;
            y[i] += (to.y[i] - y[i]) * k;
            // Angles blend as plain numbers, without wrapping: 350 to 10 at k = 0.5 gives 180.
            rotation[i] += (to.rotation[i] - rotation[i]) * k;
            scaleX[i] += (to.scaleX[i] - scaleX[i]) * k;
            scaleY[i] += (to.scaleY[i] - scaleY[i]) * k;
        }
        Array.Copy(to.part, part, part.Length);
        Array.Copy(to.order, order, order.Length);
    }

    static void Evaluate(RigBoneTimeline t, float time, out float a, out float b)
    {
        var times = t.times;
        int n = times.Length;
        if (time <= times[0] || n == 1) { a = t.values[0]; b = t.values[1]; return; }
        if (time >= times[n - 1]) { a = t.values[2 * n - 2]; b = t.values[2 * n - 1]; return; }
        // The returns above leave time strictly between the first and last key, so this search
        // ends inside the array. Values lie in pairs, and the ease is the later key's: with times
        // 0, 1, 3 and time 2, k is 2, the fraction is 0.5, and values[2..3] move towards
        // values[4..5].
        int k = 1;
        while (times[k] <= time) k++;
        float span = times[k] - times[k - 1];
        float f = Easing.Apply(t.eases[k], span > 0 ? (time - times[k - 1]) / span : 1f);
        a = t.values[2 * k - 2] + (t.values[2 * k] - t.values[2 * k - 2]) * f;
        b = t.values[2 * k - 1] + (t.values[2 * k + 1] - t.values[2 * k - 1]) * f;
    }

    static int Held(RigSlotTimeline t, float time)
    {
        // Starting at key 0 means a time before the first key already gives that key's value.
        int k = 0;
        while (k + 1 < t.times.Length && t.times[k + 1] <= time) k++;
        return t.values[k];
    }
}
