using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>Drifts along y between <see cref="DriftArea.minY"/> and <see cref="DriftArea.maxY"/>, coming back in at a random x.</summary>
    public class VerticalMoveObject : DriftArea
    {
        protected override void LateUpdate()
        {
            curY += speed * Time.deltaTime;
            if (curY > maxY)
            {
                curY = minY;
                curX = Redraw(minX, maxX);
            }
            else if (curY < minY)
            {
                curY = maxY;
                curX = Redraw(minX, maxX);
            }
            Place();
        }
    }
}
