using System.Numerics;
using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// An eye that blinks: it waits a whole number of seconds (0–2 at first, then 2–5), then its y
    /// scale closes to 0 in 0.2 s and opens again in 0.2 s. Runs on the fixed step, so blinks keep
    /// their length whatever the frame rate.
    /// </summary>
    public class BlinkObject : Script
    {
        const float half = 0.2f;

        float time;
        bool isBlink;

        public bool Blinking => isBlink;

        protected override void Start() => time = Rand.Range(0, 3);

        /// <summary>The wait after a blink: 2, 3, 4 or 5 seconds.</summary>
        public int ResetTime() => Rand.Range(2, 6);

        protected override void FixedUpdate()
        {
            float step = FrameClock.stepSeconds;
            if (!isBlink)
            {
                time -= step;
                if (time > 0) return;
                time = 0;
                isBlink = true;
                return;
            }
            time += step;
            if (time < half) SetY((half - time) / half);
            else if (time < 2 * half) SetY((time - half) / half);
            else
            {
                SetY(1);
                isBlink = false;
                time = ResetTime();
            }
        }

        void SetY(float y) => placement.localScale = new Vector3(1, y, 1);
    }
}
