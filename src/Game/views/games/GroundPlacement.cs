using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>
    /// Where the hen, her eggs and the chicks stand on the meadow. They may go no higher than the
    /// foot of the far fence, and their depth follows their height: whoever stands lower on the
    /// screen is nearer the camera and so drawn in front.
    /// </summary>
    public static class GroundPlacement
    {
        /// <summary>The highest a creature of the yard may stand.</summary>
        public const float MAX_Y = 0.56f;

        /// <summary>
        /// A tenth of the height, to three decimals (halves away from zero). Worked in numbers: a
        /// depth that went through text would depend on the machine's decimal separator.
        /// </summary>
        public static float DepthOf(float y) => MathF.Round(y / 10f, 3, MidpointRounding.AwayFromZero);

        public static void SetXY(Placement t, float x, float y)
        {
            if (t is null || t.IsDestroyed) return;
            if (y > MAX_Y) y = MAX_Y;
            t.position = new System.Numerics.Vector3(x, y, DepthOf(y));
        }
    }
}
