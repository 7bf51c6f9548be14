namespace BasicScript.Component
{
    /// <summary>Drifts along x between <see cref="DriftArea.minX"/> and <see cref="DriftArea.maxX"/>, coming back in at a random height.</summary>
    public class HorizontalMoveObject : DriftArea
    {
        protected override void LateUpdate()
        {
            Drift(ref curX, minX, maxX, ref curY, minY, maxY);
            Place();
        }
    }
}
