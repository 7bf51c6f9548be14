using System.Numerics;
using Plinkaboo.Engine.Core;

namespace Plinkaboo.Engine.Effects;

public enum SpraySpace { Local, World }

public enum AreaShape
{
    /// <summary>From the centre, in every direction of the plane.</summary>
    Point,
    /// <summary>From inside a circle (or on its edge), outward.</summary>
    Circle,
    /// <summary>From a point or disc, within an angle around the object's up axis.</summary>
    Cone,
}

/// <summary>A value drawn between two ends for each particle.</summary>
public struct ValueRange
{
    public float min, max;
    public ValueRange(float min, float max) { this.min = min; this.max = max; }
    public ValueRange(float value) { min = max = value; }
}

/// <summary>Values at points of a particle's life (0–1), linearly between them.</summary>
public sealed class Curve
{
    // None of either reads as a constant 1.
    public float[]? times = { 0f, 1f };
    public float[]? values = { 1f, 1f };

    public float Evaluate(float t)
    {
        if (times == null || values == null || times.Length == 0 || values.Length == 0) return 1f;
        int n = Math.Min(times.Length, values.Length);
        if (t <= times[0]) return values[0];
        for (int i = 1; i < n; i++)
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float k = span > 0 ? (t - times[i - 1]) / span : 1f;
                return values[i - 1] + (values[i] - values[i - 1]) * k;
            }
        return values[n - 1];
    }

    internal Curve Clone() => new() { times = (float[]?)times?.Clone(), values = (float[]?)values?.Clone() };
}

/// <summary>Colours at points of a particle's life (0–1), linearly between them.</summary>
public sealed class Gradient
{
    // None of either reads as white.
    public float[]? times = { 0f, 1f };
    public Color[]? colors = { Color.white, Color.white };

    public Color Evaluate(float t)
    {
        if (times == null || colors == null || times.Length == 0 || colors.Length == 0) return Color.white;
        int n = Math.Min(times.Length, colors.Length);
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < n; i++)
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                return Color.Lerp(colors[i - 1], colors[i], span > 0 ? (t - times[i - 1]) / span : 1f);
            }
        return colors[n - 1];
    }

    internal Gradient Clone() => new() { times = (float[]?)times?.Clone(), colors = (Color[]?)colors?.Clone() };
}

/// <summary>A number of particles released at a moment of each cycle.</summary>
public struct Burst
{
    public float time;
    public int count;
    public Burst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>How the system runs and what each particle starts with.</summary>
public sealed class SpraySettings
{
    public float duration = 1f;
    public bool loop = true;
    public float startDelay;
    public ValueRange startLifetime = new(1f);
    public ValueRange startSpeed = new(2f);
    public ValueRange startSize = new(0.3f);
    /// <summary>Degrees.</summary>
    public ValueRange startRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public ValueRange angularVelocity = new(0f);
    public Color startColor = Color.white;
    /// <summary>With a second colour, each particle's start colour is drawn between the two.</summary>
    public bool randomBetweenColors;
    public Color startColor2 = Color.white;
    /// <summary>Multiplies a downward pull of 9.81 units per second squared.</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second (0: none).</summary>
    public float drag;
    public SpraySpace space = SpraySpace.Local;
    public int maxParticles = 1000;
    public bool playOnCreate = true;

    internal SpraySettings Clone() => (SpraySettings)MemberwiseClone();
}

public sealed class SprayRate
{
    public bool enabled = true;
    /// <summary>Particles per second while playing.</summary>
    public float perSecond = 10f;
    public Burst[]? bursts = Array.Empty<Burst>(); // none: no bursts

    internal SprayRate Clone() => new() { enabled = enabled, perSecond = perSecond, bursts = (Burst[]?)bursts?.Clone() };
}

public sealed class SprayArea
{
    public AreaShape shape = AreaShape.Cone;
    public float radius = 0f;
    /// <summary>Cone: the half angle in degrees around the up axis.</summary>
    public float angle = 25f;
    /// <summary>Circle: emit from the edge only.</summary>
    public bool edgeOnly;

    internal SprayArea Clone() => (SprayArea)MemberwiseClone();
}
