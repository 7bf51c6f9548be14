namespace Game.Main.View.Anim
{
    /// <summary>
    /// The cycle of the swinging, bobbing and pulsing kinds: one whole period of
    /// sin(time × speed), so the value is back at rest when a cycle ends and the next one starts
    /// without a jump. With the usual speed π a cycle is 2 seconds: out, back, the other way, back.
    /// </summary>
    public static class AnimCycle
    {
        /// <summary>Seconds per cycle; 2 when the speed is 0 (the value then never moves).</summary>
        public static float Length(float speed)
        {
            float s = MathF.Abs(speed);
            return s > 1e-6f ? 2f * MathF.PI / s : 2f;
        }

        /// <summary>
        /// Advances <paramref name="timer"/> by <paramref name="dt"/>. At the end of a cycle it keeps
        /// the time past the end when <paramref name="keepGoing"/> (so cycles stay in step) and
        /// returns false when the run is over (timer back to 0).
        /// </summary>
        public static bool Advance(ref float timer, float dt, float speed, bool keepGoing)
        {
            timer += dt;
            float length = Length(speed);
            if (timer < length) return true;
            if (!keepGoing)
            {
                timer = 0;
                return false;
            }
            timer %= length;
            return true;
        }
    }
}
