using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// What <see cref="HorizontalMoveObject"/> and <see cref="VerticalMoveObject"/> share: an
    /// object that drifts along one axis across an area of its parent and, leaving it, comes back
    /// in on the other side at a random place across the axis.
    /// </summary>
    public abstract class DriftArea : Script
    {
        /// <summary>Units per second along the axis; negative drifts the other way.</summary>
        public float speed;
        public bool randomSpeed;
        public float minSpeed, maxSpeed;
        public float minX, maxX, minY, maxY;

        protected float curX, curY;

        protected override void Start()
        {
            var p = placement.localPosition;
            curX = p.X;
            curY = p.Y;
            if (randomSpeed) speed = Rand.Range(minSpeed, maxSpeed);
        }

        /// <summary>
        /// Moves <paramref name="along"/> by this frame's drift; past an end it comes back in at the
        /// other and <paramref name="across"/> gets a new place between its bounds, then (if asked) a new speed is drawn.
        /// </summary>
        protected void Drift(ref float along, float min, float max, ref float across, float acrossMin, float acrossMax)
        {
            along += speed * FrameClock.frameSeconds;
            if (along > max) along = min;
            else if (along < min) along = max;
            else return;
            across = Rand.Range(acrossMin, acrossMax);
            if (randomSpeed) speed = Rand.Range(minSpeed, maxSpeed);
        }

        protected void Place()
        {
            var z = placement.localPosition.Z;
            placement.localPosition = new System.Numerics.Vector3(curX, curY, z);
        }
    }
}
