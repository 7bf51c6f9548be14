using System.Numerics;
using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// Bobs its object above its starting local position: a straight-line rise and fall
    /// (<see cref="FloatType.Normal"/>, one cycle per 1/<see cref="speed"/> s) or a sine about it.
    /// <see cref="delay"/> holds it still that long first, so the scene data can stagger a row of
    /// bobbers that would otherwise move as one.
    /// </summary>
    public class FloatObject : Script
    {
        public enum FloatType { Normal = 0, Sine = 1 }

        public FloatType floatType;
        public float height = 1;
        public float speed = 5;
        /// <summary>Seconds before the bobbing starts.</summary>
        public float delay;
        /// <summary>Kept with the scene data; the bobbing does not read it.</summary>
        public Vector3 originalScale;

        Vector3 originalPoint;
        float timer1, timer2, percent, waited;

        protected override void OnAttached() => originalPoint = placement.localPosition;

        protected override void LateUpdate()
        {
            float dt = FrameClock.frameSeconds;
            if (waited < delay)
            {
                waited += dt;
                if (waited < delay) return;
                dt = waited - delay;
            }
            timer1 += dt * speed;
            float lift;
            if (floatType == FloatType.Sine) lift = height * MathF.Sin(timer1);
            else
            {
                timer2 = timer1 % 1f;
                if (timer2 < 0) timer2 += 1f;
                percent = timer2 <= 0.5f ? 2 * timer2 : 2 * (1 - timer2);
                lift = height * percent;
            }
            placement.localPosition = originalPoint + new Vector3(0, lift, 0);
        }
    }
}
