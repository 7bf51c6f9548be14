using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;
using Plinkaboo.Engine.UI;

namespace Plinkaboo.Engine.Animation;

/// <summary>The properties an animation track can drive.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, 2 or 3 values.</summary>
    Position,
    /// <summary>Local scale, 1 (uniform in x and y), 2 or 3 values.</summary>
    Scale,
    /// <summary>Local rotation about Z in degrees, 1 value.</summary>
    Rotation,
    /// <summary>Alpha of the object's sprite drawer, picture or fade group, 1 value.</summary>
    Alpha,
    /// <summary>Colour (r, g, b[, a]) of the object's sprite drawer or picture.</summary>
    Color,
    /// <summary>The object switched on (value ≥ 0.5) or off; never blended.</summary>
    Active,
}

/// <summary>A value at a time; the ease says how it is reached from the previous key.</summary>
public sealed class AnimationKey
{
    public float time;
    public float[] value = Array.Empty<float>();
    public Ease ease = Ease.Linear;
}

/// <summary>One property of one object (a "/" path from the animator's object; empty for itself).</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public List<AnimationKey> keys = new();
}

public sealed class AnimationState
{
    public string name = "";
    /// <summary>Seconds; when 0, the last key's time.</summary>
    public float length;
    public bool loop;
    public List<AnimationTrack> tracks = new();
}

/// <summary>
/// Plays named states of keyframed properties (position, scale, rotation, alpha, colour,
/// activity) with easing. <see cref="Play"/> starts a state from its beginning; a state that does
/// not loop holds its last values.
/// </summary>
public sealed class StateAnimator : Script
{
    public List<AnimationState> states = new();
    /// <summary>Played when the object is switched on, if set.</summary>
    public string defaultState = "";
    public float speed = 1f;

    AnimationState? current;
    float time;
    readonly List<Placement?> targets = new(); // none where a track's path names no object

    public string? CurrentState => current?.name;
    public float StateTime => time;
    public bool IsPlaying => current != null && (current.loop || time < Length(current));

    protected override void OnAttached()
    {
        // Room for the longest state's targets now, while the template is made, rather than on
        // the first play in the middle of a screen.
        int most = 0;
        foreach (var s in states) most = Math.Max(most, s.tracks.Count);
        targets.EnsureCapacity(most);
    }

    protected override void OnLive()
    {
        if (!string.IsNullOrEmpty(defaultState)) Play(defaultState);
    }

    /// <summary>Starts the named state from its beginning; false (and nothing changes) when there is no such state.</summary>
    public bool Play(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName)
            {
                current = s;
                time = 0;
                ResolveTargets(s);
                Sample(s);
                return true;
            }
        EngineLog.Warning($"animator of {node?.name} has no state {stateName}", node);
        return false;
    }

    public void Stop() => current = null;

    void ResolveTargets(AnimationState state)
    {
        targets.Clear();
        foreach (var track in state.tracks)
            targets.Add(string.IsNullOrEmpty(track.path) ? placement : placement.FindPath(track.path));
    }

    static float Length(AnimationState s)
    {
        if (s.length > 0) return s.length;
        float max = 0;
        foreach (var t in s.tracks)
            foreach (var k in t.keys) max = MathF.Max(max, k.time);
        return max;
    }

    protected override void Update()
    {
        if (current == null) return;
        float length = Length(current);
        time += FrameClock.frameSeconds * speed;
        if (current.loop && length > 0) time %= length;
        else if (time > length) time = length;
        Sample(current);
    }

    void Sample(AnimationState state)
    {
        for (int i = 0; i < state.tracks.Count; i++)
        {
            var target = i < targets.Count ? targets[i] : null;
            if (target == null || !target) continue;
            Apply(state.tracks[i], target, time);
        }
    }

    static void Apply(AnimationTrack track, Placement target, float t)
    {
        var keys = track.keys;
        if (keys.Count == 0) return;
        Span<float> v = stackalloc float[4];
        int n = Evaluate(keys, t, v, track.property == AnimatedProperty.Active);
        var go = target.node;
        switch (track.property)
        {
            case AnimatedProperty.Position:
            {
                var p = target.localPosition;
                target.localPosition = new Vector3(v[0], n > 1 ? v[1] : p.Y, n > 2 ? v[2] : p.Z);
                break;
            }
            case AnimatedProperty.Scale:
            {
                var s = target.localScale;
                target.localScale = n == 1 ? new Vector3(v[0], v[0], s.Z) : new Vector3(v[0], v[1], n > 2 ? v[2] : s.Z);
                break;
            }
            case AnimatedProperty.Rotation:
            {
                var e = target.localAngles;
                target.localAngles = new Vector3(e.X, e.Y, v[0]);
                break;
            }
            case AnimatedProperty.Alpha:
                if (go.Get<SpriteDrawer>() is { } sr) sr.color = sr.color with { a = v[0] };
                else if (go.Get<Picture>() is { } img) img.color = img.color with { a = v[0] };
                else if (go.Get<FadeGroup>() is { } cg) cg.alpha = v[0];
                break;
            case AnimatedProperty.Color:
            {
                var c = new Color(v[0], n > 1 ? v[1] : 1, n > 2 ? v[2] : 1, n > 3 ? v[3] : 1);
                if (go.Get<SpriteDrawer>() is { } sprite) sprite.color = n > 3 ? c : c with { a = sprite.color.a };
                else if (go.Get<Picture>() is { } image) image.color = n > 3 ? c : c with { a = image.color.a };
                break;
            }
            case AnimatedProperty.Active:
                go.SetLive(v[0] >= 0.5f);
                break;
        }
    }

    /// <summary>The track's values at time t into <paramref name="into"/>; returns how many.</summary>
    static int Evaluate(List<AnimationKey> keys, float t, Span<float> into, bool stepOnly)
    {
        int i = 0;
        while (i < keys.Count && keys[i].time <= t) i++;
        if (i == 0) return Copy(keys[0].value, into);
        if (i == keys.Count) return Copy(keys[^1].value, into);
        var a = keys[i - 1];
        var b = keys[i];
        if (stepOnly) return Copy(a.value, into);
        float span = b.time - a.time;
        float k = Easing.Apply(b.ease, span > 0 ? (t - a.time) / span : 1f);
        int n = Math.Min(Math.Min(a.value.Length, b.value.Length), into.Length);
        for (int j = 0; j < n; j++) into[j] = a.value[j] + (b.value[j] - a.value[j]) * k;
        return n;
    }

    static int Copy(float[] value, Span<float> into)
    {
        int n = Math.Min(value.Length, into.Length);
        value.AsSpan(0, n).CopyTo(into);
        return n;
    }

    protected internal override void CopyConfigTo(Component copy, CloneMap map)
    {
        // States are configuration shared by every copy: nothing in them changes while playing.
        var c = (StateAnimator)copy;
        c.states = states;
        c.defaultState = defaultState;
        c.speed = speed;
    }
}
