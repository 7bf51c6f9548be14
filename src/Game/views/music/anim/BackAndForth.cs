namespace Game.Main.View.Anim
{
    /// <summary>The walk of the to-and-fro kinds: a step towards one end, stopping at it and turning.</summary>
    public static class BackAndForth
    {
        /// <summary>The value after the step; <paramref name="towardsMin"/> flips at the end reached.</summary>
        public static float Step(float value, float d, float min, float max, ref bool towardsMin)
        {
            if (towardsMin)
            {
                value -= d;
                if (value > min) return value;
                towardsMin = false;
                return min;
            }
            value += d;
            if (value < max) return value;
            towardsMin = true;
            return max;
        }
    }
}
