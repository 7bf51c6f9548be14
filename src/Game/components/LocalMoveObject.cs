using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>Sends its local x or y from <see cref="minVal"/> to <see cref="maxVal"/> and back at an even pace; one round trip takes 2/<see cref="speed"/> s.</summary>
    public class LocalMoveObject : Script
    {
        public enum MoveType { X = 0, Y = 1 }

        public MoveType moveType;
        public float speed = 1;
        public float minVal, maxVal;
        /// <summary>Phase from 0 to 2; the scene data may set where it starts.</summary>
        public float timer;

        protected override void LateUpdate()
        {
            timer = (timer + FrameClock.frameSeconds * speed) % 2f;
            if (timer < 0) timer += 2f;
            float k = timer <= 1 ? timer : timer - 1;
            float value = timer <= 1 ? Lerp(minVal, maxVal, k) : Lerp(maxVal, minVal, k);
            var p = placement.localPosition;
            placement.localPosition = moveType == MoveType.X ? p with { X = value } : p with { Y = value };
        }

        static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    }
}
