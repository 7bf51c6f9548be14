using System.Numerics;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;
using Plinkaboo.Engine.UI;

namespace Plinkaboo.Engine.Effects;

/// <summary>
/// Sprite particles: released over time and in bursts from a point, circle or cone, each living a
/// drawn time with a drawn speed, size, rotation and colour, pulled by gravity, coloured and sized
/// over its life, and drawn as a quad of <see cref="sprite"/> (a soft dot when none), ordinary or
/// additive. It runs only while its object is active; when the object is switched on again (a
/// pooled copy spawned anew) it starts over from empty. Particle draws use a generator of the
/// system's own, so effects never disturb the game's shared random sequence.
/// </summary>
public sealed class ParticleSpray : Drawable
{
    struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size, rotation, spin;
        public Color color;
    }

    public SpraySettings settings = new();
    public SprayRate rate = new();
    public SprayArea area = new();
    /// <summary>Multiplies each particle's colour over its life, when set.</summary>
    public Gradient? colourByAge;
    /// <summary>Multiplies each particle's size over its life, when set.</summary>
    public Curve? sizeByAge;
    public Sprite? sprite; // none: the soft dot
    public BlendMode blendMode = BlendMode.Normal;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float cycleTime, emitCarry, delayLeft;
    int nextBurst;
    bool playing, stoppedEmitting;
    Rng? random;
    // Made on first need: an effect may be told to emit before it first wakes.
    Rng RandomSource => random ??= new Rng(InstanceId * 7919);

    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isEmitting => playing && !stoppedEmitting;

    /// <summary>The start colour of new particles (settable by code, for example to recolour an effect).</summary>
    public Color startColor
    {
        get => settings.startColor;
        set
        {
            settings.startColor = value;
            settings.randomBetweenColors = false;
        }
    }

    protected override void OnAttached()
    {
        random = new Rng(InstanceId * 7919);
        // The particles' room is made with the object, not at its first showing: a pooled effect
        // made ahead of play then shows without allocating.
        EnsureCapacity();
    }

    protected override void OnLive()
    {
        Clear();
        if (settings.playOnCreate) Play();
    }

    protected override void OnDormant()
    {
        playing = false;
        Clear();
    }

    public void Play()
    {
        if (playing && !stoppedEmitting) return;
        playing = true;
        stoppedEmitting = false;
        cycleTime = 0;
        emitCarry = 0;
        nextBurst = 0;
        delayLeft = settings.startDelay;
    }

    /// <summary>Stops releasing particles; those alive live on (or vanish at once when asked).</summary>
    public void Stop(bool clear = false)
    {
        stoppedEmitting = true;
        if (clear)
        {
            Clear();
            playing = false;
        }
    }

    public void Clear() => count = 0;

    /// <summary>Releases <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    void EnsureCapacity()
    {
        int max = Math.Clamp(settings.maxParticles, 1, 100_000);
        if (particles.Length != max) Array.Resize(ref particles, max);
        if (count > max) count = max;
    }

    protected override void Update()
    {
        random ??= new Rng(InstanceId * 7919);
        float dt = FrameClock.frameSeconds;
        if (dt <= 0) return;
        EnsureCapacity();
        if (playing && !stoppedEmitting) RunEmission(dt);
        Simulate(dt);
        if (playing && stoppedEmitting && count == 0) playing = false;
    }

    void RunEmission(float dt)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
        }
        float duration = Math.Max(0.0001f, settings.duration);
        float before = cycleTime;
        cycleTime += dt;
        var bursts = rate.bursts;
        if (rate.enabled && bursts != null)
            while (nextBurst < bursts.Length && bursts[nextBurst].time <= cycleTime && bursts[nextBurst].time >= before - 1e-6f)
            {
                Emit(bursts[nextBurst].count);
                nextBurst++;
            }
        if (rate.enabled && rate.perSecond > 0)
        {
            emitCarry += rate.perSecond * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
        }
        if (cycleTime >= duration)
        {
            if (settings.loop)
            {
                cycleTime -= duration;
                nextBurst = 0;
                // Bursts at the very start of the next cycle fire on the next frame's pass.
            }
            else stoppedEmitting = true;
        }
    }

    void Spawn()
    {
        ref var p = ref particles[count++];
        var m = settings;
        Vector2 dir, offset;
        switch (area.shape)
        {
            case AreaShape.Circle:
            {
                float a = RandomSource.Range(0f, MathF.Tau);
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float r = area.edgeOnly ? area.radius : area.radius * MathF.Sqrt(RandomSource.Value);
                offset = dir * r;
                break;
            }
            case AreaShape.Cone:
            {
                float half = area.angle * MathF.PI / 180f;
                float a = MathF.PI / 2 + RandomSource.Range(-half, half);
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                offset = new Vector2(RandomSource.Range(-area.radius, area.radius), 0);
                break;
            }
            default:
            {
                float a = RandomSource.Range(0f, MathF.Tau);
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                offset = Vector2.Zero;
                break;
            }
        }
        float speed = Draw(m.startSpeed);
        var localPos = new Vector3(offset, 0);
        var localVel = new Vector3(dir * speed, 0);
        if (m.space == SpraySpace.World)
        {
            var w = placement.toWorldMatrix;
            p.position = Vector3.Transform(localPos, w);
            p.velocity = Vector3.TransformNormal(localVel, w);
        }
        else
        {
            p.position = localPos;
            p.velocity = localVel;
        }
        p.age = 0;
        p.lifetime = Math.Max(0.01f, Draw(m.startLifetime));
        p.size = Draw(m.startSize);
        p.rotation = Draw(m.startRotation);
        p.spin = Draw(m.angularVelocity);
        p.color = m.randomBetweenColors ? Color.Lerp(m.startColor, m.startColor2, RandomSource.Value) : m.startColor;
    }

    float Draw(ValueRange r) => r.min == r.max ? r.min : RandomSource.Range(r.min, r.max);

    void Simulate(float dt)
    {
        float gravity = -9.81f * settings.gravity * dt;
        float keep = settings.drag > 0 ? MathF.Max(0, 1 - settings.drag * dt) : 1f;
        // In local space gravity acts along the world's down, seen from the object.
        Vector3 g = new(0, gravity, 0);
        if (settings.space == SpraySpace.Local && gravity != 0)
        {
            var inv = placement.toLocalMatrix;
            g = Vector3.TransformNormal(g, inv);
        }
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    protected internal override void Emit(RenderContext context)
    {
        if (count == 0) return;
        var tex = sprite != null && EngineObject.IsAlive(sprite.texture) ? sprite.texture : Texture.SoftDot;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null && tex == sprite.texture) sprite.GetUv(out u0, out v0, out u1, out v1);
        bool local = settings.space == SpraySpace.Local;
        var world = placement.toWorldMatrix;
        float scale = local ? MathF.Abs(placement.worldScale.X) : 1f;
        float fade = FadeGroup.EffectiveAlpha(placement);
        int b = context.BeginGeometry(tex, blendMode, count * 4, count * 6);
        var verts = context.WriteVertex(count * 4);
        var idx = context.WriteIndex(count * 6);
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float life = p.age / p.lifetime;
            var c = p.color;
            if (colourByAge != null) c *= colourByAge.Evaluate(life);
            c.a *= fade;
            if (c.a <= 0) continue;
            float size = p.size * scale * (sizeByAge != null ? sizeByAge.Evaluate(life) : 1f);
            if (size <= 0) continue;
            var centre = local ? Vector3.Transform(p.position, world) : p.position;
            var pc = context.ToPixels(centre);
            float half = size * 0.5f * context.PixelsPerUnit;
            float rad = p.rotation * MathF.PI / 180f;
            float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
            var pm = RenderContext.Premultiply(c);
            int v = written * 4;
            // Screen y grows downward: a counter-clockwise turn in the world is clockwise here.
            verts[v] = new Vertex(pc.X - cs - sn, pc.Y + sn - cs, pm, u0, v0);
            verts[v + 1] = new Vertex(pc.X + cs - sn, pc.Y - sn - cs, pm, u1, v0);
            verts[v + 2] = new Vertex(pc.X + cs + sn, pc.Y - sn + cs, pm, u1, v1);
            verts[v + 3] = new Vertex(pc.X - cs + sn, pc.Y + sn + cs, pm, u0, v1);
            int k = written * 6, bv = b + v;
            idx[k] = bv; idx[k + 1] = bv + 1; idx[k + 2] = bv + 2; idx[k + 3] = bv; idx[k + 4] = bv + 2; idx[k + 5] = bv + 3;
            written++;
        }
        context.EndGeometry(written * 4, written * 6);
    }

    protected internal override void CopyConfigTo(Component copy, CloneMap map)
    {
        var c = (ParticleSpray)copy;
        c.sortingOrder = sortingOrder;
        c.settings = settings.Clone();
        c.rate = rate.Clone();
        c.area = area.Clone();
        c.colourByAge = colourByAge?.Clone();
        c.sizeByAge = sizeByAge?.Clone();
        c.sprite = sprite;
        c.blendMode = blendMode;
    }
}
