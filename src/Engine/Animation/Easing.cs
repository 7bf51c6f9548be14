/*
 * Maps linear progress between two animation keys to eased progress, one curve per kind. The rig
 * parser matches ease words against the enum's member names, so renaming a member changes which
 * rig texts can be read.
 */
namespace Plinkaboo.Engine.Animation;

/// <summary>How a key's value is reached from the previous key's.</summary>
public enum Ease
{
    Linear,
    /// <summary>Jumps to the value at the key's time.</summary>
    Step,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutSine,
    /// <summary>Overshoots a little, then settles.</summary>
    OutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    /// <summary>Progress 0–1 eased; may leave 0–1 briefly for the overshooting kinds.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Step: return t >= 1f ? 1f : 0f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
            {
                // c3 must stay c1 + 1: at t = 0 the sum is 1 - c3 + c1 = 0. The peak is about 1.1,
                // near t = 0.58.
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            }
            case Ease.OutElastic:
            {
                // The formula gives about 1.0005 at t = 1, so both ends are returned exactly.
                if (t == 0 || t == 1) return t;
                const float c4 = 2 * MathF.PI / 3;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            }
            case Ease.OutBounce:
            {
                // Four parabolas joined end to end; t = 0.5 falls in the second: 7.5625 * 0.04545²
                // + 0.75 = 0.7656.
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}
