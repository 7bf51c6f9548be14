using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// What <see cref="HorizontalMoveObject"/> and <see cref="VerticalMoveObject"/> share: an
    /// object that drifts along one axis across an area of its parent and, leaving it, comes back
    /// in on the other side at a random place across the axis.
    /// </summary>
    public abstract class DriftArea : Behaviour
    {
        /// <summary>Units per second along the axis; negative drifts the other way.</summary>
        public float speed;
        public bool randomSpeed;
        public float minSpeed, maxSpeed;
        public float minX, maxX, minY, maxY;

        protected float curX, curY;

        protected override void Start()
        {
            var p = transform.localPosition;
            curX = p.X;
            curY = p.Y;
            if (randomSpeed) speed = Rand.Range(minSpeed, maxSpeed);
        }

        /// <summary>After a wrap: a new place across the axis, then (if asked) a new speed.</summary>
        protected float Redraw(float min, float max)
        {
            float across = Rand.Range(min, max);
            if (randomSpeed) speed = Rand.Range(minSpeed, maxSpeed);
            return across;
        }

        protected void Place()
        {
            var z = transform.localPosition.Z;
            transform.localPosition = new System.Numerics.Vector3(curX, curY, z);
        }
    }
}
