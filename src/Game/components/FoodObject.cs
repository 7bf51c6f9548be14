using System.Numerics;
using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>
    /// An item to feed: released over a collider named "EatArea" it reports <see cref="eatComplete"/>,
    /// anywhere else <see cref="pointerUpComplete"/>, each with the item's object.
    /// </summary>
    public class FoodObject : Behaviour, IPointerUpHandler
    {
        public const string EatArea = "EatArea";
        const float probeDistance = 10f;

        [System.NonSerialized] public Action<GameObject>? eatComplete;
        [System.NonSerialized] public Action<GameObject>? pointerUpComplete;

        readonly RaycastHit2D[] hits = new RaycastHit2D[64];

        public void OnPointerUp(PointerEventData e)
        {
            var p = transform.position;
            int n = Physics2D.RaycastNonAlloc(new Vector2(p.X, p.Y), Vector2.Zero, hits, probeDistance);
            bool eaten = false;
            for (int i = 0; i < n && !eaten; i++)
                eaten = hits[i].collider is { } collider && collider.gameObject.name == EatArea;
            if (eaten) eatComplete?.Invoke(gameObject);
            else pointerUpComplete?.Invoke(gameObject);
        }
    }
}
