namespace BasicScript.Component
{
    /// <summary>Drifts along y between <see cref="DriftArea.minY"/> and <see cref="DriftArea.maxY"/>, coming back in at a random x.</summary>
    public class VerticalMoveObject : DriftArea
    {
        protected override void LateUpdate()
        {
            Drift(ref curY, minY, maxY, ref curX, minX, maxX);
            Place();
        }
    }
}
