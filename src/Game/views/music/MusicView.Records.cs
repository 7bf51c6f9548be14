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
            public Transform? lastTouchBtn;
            /// <summary>The key under the finger in this frame, or none.</summary>
            public Transform? touchBtn;
            public bool isTouchDifBtn;
            public bool isTouchUI;
            public Vector2 touchPoint;
            public Vector2 touchUIPoint;
            public float efcTimer;

            public TouchEventData(int index) => this.index = index;

            public void SetTouchBtn(Transform? btn)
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
            public readonly SpriteRenderer? sprite;
            public readonly Transform trans;
            public readonly Transform? down;

            public MusicButton(Transform key)
            {
                trans = key;
                sprite = key.gameObject.GetComponent<SpriteRenderer>();
                down = key.Find("Down");
            }

            public bool EqualObject(Transform obj) => obj == trans;

            public bool Pressed => down != null && down ? down.gameObject.activeSelf : sprite != null && !sprite.enabled;

            public void IsDown(bool val)
            {
                if (sprite != null) sprite.enabled = !val;
                if (down != null && down) down.gameObject.SetActive(val);
            }
        }
    }
}
