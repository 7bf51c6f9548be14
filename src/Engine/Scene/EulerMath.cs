/*
 * Builds quaternions from angles and reads angles back through rotation matrix terms; a round trip
 * keeps the rotation but not always the angles: (100, 0, 0) returns as (80, 180, 180).
 */
using System.Numerics;

namespace Plinkaboo.Engine.Scene;

/// <summary>Conversions between Euler angles in degrees (about Z, then X, then Y) and quaternions.</summary>
public static class EulerMath
{
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 euler)
    {
        if (euler.X == 0 && euler.Y == 0)
        {
            if (euler.Z == 0) return Quaternion.Identity;
            // A quaternion holds the half angle: Z 90 gives about (0, 0, 0.707, 0.707).
            float h = euler.Z * Deg2Rad * 0.5f;
            return new Quaternion(0, 0, MathF.Sin(h), MathF.Cos(h));
        }
        return Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);
    }

    /// <summary>Euler angles in [0, 360) of a rotation; for a gimbal lock, Z is 0.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r02 = 2 * (x * z + w * y);
        float r10 = 2 * (x * y + w * z);
        float r11 = 1 - 2 * (x * x + z * z);
        float r12 = 2 * (y * z - w * x);
        float r22 = 1 - 2 * (x * x + y * y);
        float r00 = 1 - 2 * (y * y + z * z);
        float r20 = 2 * (x * z - w * y);

        // Rounding can push the sine just past 1, where Asin returns NaN.
        float sx = Math.Clamp(-r12, -1f, 1f);
        float ax = MathF.Asin(sx);
        float ay, az;
        if (MathF.Abs(sx) < 0.99999f)
        {
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            // Near X = ±90 both Atan2 pairs above shrink towards zero, so Y takes the whole turn.
            az = 0;
            ay = MathF.Atan2(-r20, r00);
        }
        return new Vector3(Wrap360(ax * Rad2Deg), Wrap360(ay * Rad2Deg), Wrap360(az * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        // Adding 360 to a tiny negative such as -0.000001 rounds to 360 in float, which the range
        // excludes.
        return d >= 360f ? 0f : d;
    }
}
