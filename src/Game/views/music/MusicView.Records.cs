using System.Numerics;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    public partial class MusicView
    {
        /// <summary>One finger's record: the key under it now and before, where it is, and when it last threw an effect.</summary>
        public sealed class TouchEventData
        {
            public int index;
            /// <summary>The key found by the previous query; kept when the finger lifts.</summary>
            public Placement? lastTouchBtn;
            /// <summary>The key under the finger in this frame, or none.</summary>
            public Placement? touchBtn;
            public bool isTouchDifBtn;
            public bool isTouchUI;
            public Vector2 touchPoint;
            public Vector2 touchUIPoint;
            public float efcTimer;

            public TouchEventData(int index) => this.index = index;

            public void SetTouchBtn(Placement? btn)
            {
                if (btn != lastTouchBtn)
                {
                    isTouchDifBtn = true;
                    efcTimer = 0;
                }
                else isTouchDifBtn = false;
                lastTouchBtn = touchBtn = btn;
            }

            public void Reset()
            {
                touchBtn = null;
                efcTimer = 0;
            }
        }

        /// <summary>One key: its picture at rest, the key object, and its pressed picture "Down".</summary>
        public sealed class MusicButton
        {
            // A key may lack its picture or its pressed picture.
            public readonly SpriteDrawer? sprite;
            public readonly Placement trans;
            public readonly Placement? down;

            public MusicButton(Placement key)
            {
                trans = key;
                sprite = key.node.Get<SpriteDrawer>();
                down = key.FindPath("Down");
            }

            public bool EqualObject(Placement obj) => obj == trans;

            public bool Pressed => down != null && down ? down.node.liveSelf : sprite != null && !sprite.enabled;

            public void IsDown(bool val)
            {
                if (sprite != null) sprite.enabled = !val;
                if (down != null && down) down.node.SetLive(val);
            }
        }
    }
}
