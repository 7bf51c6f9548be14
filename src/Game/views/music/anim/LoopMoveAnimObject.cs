using Game.Kelo;
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>
    /// A strip of tiles (the object's children, <see cref="gapX"/> apart in world x) that scrolls
    /// endlessly: the tile that passes <see cref="endX"/> at the leading edge goes round to the
    /// trailing edge.
    /// </summary>
    public class LoopMoveAnimObject : BaseAnimObject
    {
        public enum Type { MoveLeft = 0, MoveRight = 1 }

        public Type type;
        public float speed = 1;
        /// <summary>Kept with the strip's data; the scrolling needs only the end.</summary>
        public float startX;
        public float endX;
        public float gapX;

        float originalX;
        bool isInit;
        readonly List<Placement> tiles = new();

        protected override void Start()
        {
            tiles.Clear();
            for (int i = 0; i < placement.ChildCount; i++) tiles.Add(placement.ChildAt(i));
            if (tiles.Count > 0) originalX = tiles[0].position.X;
            isInit = true;
        }

        void SetX(float val)
        {
            for (int i = 0; i < tiles.Count; i++) KeloTransform.SetX(tiles[i], val + i * gapX);
        }

        public override void InitAnim()
        {
            base.InitAnim();
            if (!isInit) return;
            // The tiles go back to their first order, so the strip looks as it did at the start.
            tiles.Clear();
            for (int i = 0; i < placement.ChildCount; i++) tiles.Add(placement.ChildAt(i));
            SetX(originalX);
        }

        protected override void Update()
        {
            if (!isInit || tiles.Count == 0 || !isPlaying) return;
            bool left = type == Type.MoveLeft;
            float baseX = tiles[0].position.X + (left ? -1 : 1) * FrameClock.frameSeconds * speed;
            // The leading tile is the one farthest along the motion: the first one when the
            // strip runs towards its first tile, else the last.
            bool leadIsFirst = left == gapX > 0;
            for (int wraps = 0; wraps < tiles.Count; wraps++)
            {
                float leadX = baseX + (leadIsFirst ? 0 : (tiles.Count - 1) * gapX);
                if (left ? leadX > endX : leadX < endX) break;
                if (leadIsFirst)
                {
                    var t = tiles[0];
                    tiles.RemoveAt(0);
                    tiles.Add(t);
                    baseX += gapX;
                }
                else
                {
                    var t = tiles[^1];
                    tiles.RemoveAt(tiles.Count - 1);
                    tiles.Insert(0, t);
                    baseX -= gapX;
                }
            }
            SetX(baseX);
        }
    }
}
