using System.Numerics;
using Game.Kelo;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>
    /// The bubble wand: held, it blows a bubble at once and then one every 0.14 s with a looping
    /// blowing sound; let go, it glides back to its resting height within the scene.
    /// </summary>
    public class GunObject : Script
    {
        const float BLOW_INTERVAL = 0.14f;
        /// <summary>How far from a side of the scene the wand rests and returns to.</summary>
        const float EDGE_MARGIN = 1.2f;

        float touchTimer;
        // Init sets the names and finds the muzzle, which may be missing.
        Placement? createBubblePoint;
        string bubbleName = null!;
        string efcExplodeName = null!;
        float curBubbleZ;
        float placeY;
        float minX, maxX;
        Vector2 targetPoint;
        bool isFall;
        float fallTimer;
        // Init takes the channel.
        AudioPlayer audioPlayer = null!;
        bool isRight;

        public bool IsRight => isRight;
        public bool IsFall => isFall;
        public float PlaceY => placeY;
        public float CurBubbleZ => curBubbleZ;
        public AudioPlayer Channel => audioPlayer;

        public void Init(Vector3 pos, string bubbleName, string efcExplodeName, float minX, float maxX)
        {
            node.layer = Const.LayerConst.TOUCH_ITEM;
            placement.AttachTo(null, true);
            placement.localScale = Vector3.One;
            placement.position = new Vector3(maxX - EDGE_MARGIN, pos.Y, pos.Z);
            placeY = pos.Y;
            curBubbleZ = -1;
            this.bubbleName = bubbleName;
            this.efcExplodeName = efcExplodeName;
            this.minX = minX;
            this.maxX = maxX;
            createBubblePoint = placement.FindPath("CreateBubblePoint");
            audioPlayer = AudioManager.Instance.CreateAudioPlayer();
        }

        public void IsTouch(bool val)
        {
            if (val)
            {
                touchTimer = 0;
                isFall = false;
                CreateBubble();
                AudioManager.Instance.PlayAudio("sound_bubble", true, audioPlayer);
            }
            else
            {
                float x = Math.Clamp(placement.position.X, minX + EDGE_MARGIN, maxX - EDGE_MARGIN);
                targetPoint = new Vector2(x, placeY);
                isFall = true;
                fallTimer = 0;
                AudioManager.Instance.StopAudio(audioPlayer);
            }
        }

        /// <summary>Faces right (true: mirrored) or left (false: as drawn); the bubbles drift that way.</summary>
        public void SetFacing(bool right)
        {
            isRight = right;
            KeloTransform.SetLocalScaleX(placement, right ? -1 : 1);
        }

        public void UpdateTouchTime()
        {
            touchTimer += FrameClock.frameSeconds;
            if (touchTimer >= BLOW_INTERVAL)
            {
                CreateBubble();
                touchTimer = 0;
            }
        }

        public void CreateBubble()
        {
            var copy = GamePoolManager.Instance.Spawn(bubbleName);
            if (copy == null) return;
            var bubble = copy.node.Get<BubbleObject>();
            if (bubble == null) return;
            var at = createBubblePoint != null && createBubblePoint ? createBubblePoint.position : placement.position;
            bubble.Init(new Vector3(at.X, at.Y, curBubbleZ), efcExplodeName, minX, maxX, isRight);
            curBubbleZ -= 1e-5f;
            if (curBubbleZ < -2) curBubbleZ = -1;
        }

        protected override void Update()
        {
            if (!isFall) return;
            fallTimer += FrameClock.frameSeconds / 6;
            var p = placement.position;
            // From where it is now with a growing factor: quick at first, then settling.
            var xy = Vector2.Lerp(new Vector2(p.X, p.Y), targetPoint, fallTimer);
            placement.position = new Vector3(xy, p.Z);
            if (fallTimer >= 1)
            {
                fallTimer = 0;
                isFall = false;
            }
        }

        protected override void OnDiscarded() => AudioManager.Instance.RemoveAudio(audioPlayer);
    }
}
