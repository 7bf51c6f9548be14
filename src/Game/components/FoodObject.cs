using System.Numerics;
using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// An item to feed: released over a collider named "EatArea" it reports <see cref="eatComplete"/>,
    /// anywhere else <see cref="pointerUpComplete"/>, each with the item's object.
    /// </summary>
    public class FoodObject : Script, IReleaseReceiver
    {
        public const string EatArea = "EatArea";
        const float probeDistance = 10f;

        [System.NonSerialized] public Action<Node>? eatComplete;
        [System.NonSerialized] public Action<Node>? pointerUpComplete;

        readonly RayHit[] hits = new RayHit[64];

        public void OnRelease(PointerEvent e)
        {
            var p = placement.position;
            int n = HitTest.RayInto(new Vector2(p.X, p.Y), Vector2.Zero, hits, probeDistance);
            bool eaten = false;
            for (int i = 0; i < n && !eaten; i++)
                eaten = hits[i].shape is { } collider && collider.node.name == EatArea;
            if (eaten) eatComplete?.Invoke(node);
            else pointerUpComplete?.Invoke(node);
        }
    }
}
