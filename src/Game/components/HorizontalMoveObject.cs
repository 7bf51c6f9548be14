using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>Drifts along x between <see cref="DriftArea.minX"/> and <see cref="DriftArea.maxX"/>, coming back in at a random height.</summary>
    public class HorizontalMoveObject : DriftArea
    {
        protected override void LateUpdate()
        {
            curX += speed * Time.deltaTime;
            if (curX > maxX)
            {
                curX = minX;
                curY = Redraw(minY, maxY);
            }
            else if (curX < minX)
            {
                curX = maxX;
                curY = Redraw(minY, maxY);
            }
            Place();
        }
    }
}
