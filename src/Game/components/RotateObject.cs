using System.Numerics;
using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>Spins its object in the scene at <see cref="speed"/> degrees a second, or swings it ±<see cref="range"/> degrees.</summary>
    public class RotateObject : Script
    {
        public enum RotateType { Normal = 0, Range = 1 }

        public RotateType type;
        /// <summary>The angle falls (clockwise) when set.</summary>
        public bool isLeft;
        /// <summary>Degrees a second (<see cref="RotateType.Normal"/>) or phase radians a second (<see cref="RotateType.Range"/>).</summary>
        public float speed = 5;
        public float range;

        float curRotation;

        protected override void LateUpdate()
        {
            float step = FrameClock.frameSeconds * speed;
            curRotation += isLeft ? -step : step;
            // Whole turns (or whole swing periods) change nothing: keep the angle small so it stays precise.
            float period = type == RotateType.Normal ? 360f : 2 * MathF.PI;
            curRotation %= period;
            float z = type == RotateType.Normal ? curRotation : MathF.Sin(curRotation) * range;
            placement.angles = new Vector3(0, 0, z);
        }
    }
}
