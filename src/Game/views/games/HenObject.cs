/*
 * Moves a hen between a sitting and a standing pose, a little each frame. Init has to run first:
 * it finds the parts, sets them to the sitting heights and takes the sound channel. From then on
 * SetState switches beak and sound at once, while Update eases the body and legs towards the new
 * state. The heights reached so far are kept in curBodyY and curLegY, so a change made halfway
 * carries on from where the parts are.
 */
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View.Component
{
    /// <summary>The hen: sits, or stands with her beak open and her legs stepping while she runs after a finger; clucks as she gets up.</summary>
    public class HenObject : Script
    {
        public enum State { None = 0, Sit = 1, Stand = 2 }

        const float BODY_SIT_Y = 1.59f;
        const float BODY_STAND_Y = 2.23f;
        const float LEG_UP_Y = 0.08f;
        const float LEG_DOWN_Y = -0.08f;

        State state;
        // Init finds the parts; the hen moves whichever it has.
        Placement? body;
        Placement? leftLeg, rightLeg;
        Placement? mouthClose, mouthOpen;
        float curBodyY;
        float curLegY;
        bool isUp;
        // Init takes the channel.
        AudioPlayer audioPlayer = null!;

        public State CurrentState => state;
        public float BodyY => curBodyY;
        public float LegY => curLegY;
        public bool BeakOpen => mouthOpen != null && mouthOpen && mouthOpen.node.liveSelf;
        public AudioPlayer Channel => audioPlayer;

        public void Init()
        {
            body = placement.FindPath("Body");
            leftLeg = placement.FindPath("LeftLeg/Sprite");
            rightLeg = placement.FindPath("RightLeg/Sprite");
            mouthClose = body ? body.FindPath("MouthClose") : null;
            mouthOpen = body ? body.FindPath("MouthOpen") : null;
            SetXY(-1.8f, -1.787f);
            curBodyY = BODY_SIT_Y;
            Kelo.KeloTransform.SetLocalY(body, curBodyY);
            curLegY = 0;
            Kelo.KeloTransform.SetLocalY(leftLeg, 0);
            Kelo.KeloTransform.SetLocalY(rightLeg, 0);
            // The state starts as None, so on a first Init this call gets past the equality test
            // and sets the beak.
            SetState(State.Sit);
            // A repeated Init keeps the channel it already has instead of taking another.
            audioPlayer ??= AudioManager.Instance.CreateAudioPlayer();
        }

        public void SetXY(float x, float y) => GroundPlacement.SetXY(placement, x, y);

        public void SetState(State val)
        {
            // Asking for the present state does nothing, so repeated calls during one run do not
            // restart the cluck or the leg direction.
            if (val == state) return;
            state = val;
            Kelo.KeloTransform.SetObjectActive(mouthClose, val == State.Sit);
            Kelo.KeloTransform.SetObjectActive(mouthOpen, val == State.Stand);
            if (val == State.Stand)
            {
                isUp = true;
                AudioManager.Instance.PlayAudio("sound_hen", false, audioPlayer);
            }
            else
            {
                AudioManager.Instance.StopAudio(audioPlayer);
            }
        }

        protected override void Update()
        {
            float dt = FrameClock.frameSeconds;
            if (state == State.Stand)
            {
                // Min lands exactly on the constant, which lets this exact float comparison end
                // the writes. Rising 0.64 at 2 units a second takes about 0.32 s.
                if (curBodyY != BODY_STAND_Y)
                {
                    curBodyY = MathF.Min(curBodyY + 2 * dt, BODY_STAND_Y);
                    Kelo.KeloTransform.SetLocalY(body, curBodyY);
                }
                // The legs swing between -0.08 and 0.08 at 1 unit a second, about 0.32 s for a
                // full cycle. Clamping at each end keeps a long frame from overshooting.
                if (isUp)
                {
                    curLegY += dt;
                    if (curLegY >= LEG_UP_Y)
                    {
                        curLegY = LEG_UP_Y;
                        isUp = false;
                    }
                }
                else
                {
                    curLegY -= dt;
                    if (curLegY <= LEG_DOWN_Y)
                    {
                        curLegY = LEG_DOWN_Y;
                        isUp = true;
                    }
                }
            }
            else if (state == State.Sit)
            {
                if (curBodyY != BODY_SIT_Y)
                {
                    curBodyY = MathF.Max(curBodyY - 2 * dt, BODY_SIT_Y);
                    Kelo.KeloTransform.SetLocalY(body, curBodyY);
                }
                // The frame that brings curLegY to 0 still writes it below, so the legs already
                // stand at 0 when this return is taken.
                if (curLegY == 0) return; // legs at rest: nothing to write
                curLegY = curLegY > 0 ? MathF.Max(curLegY - dt, 0) : MathF.Min(curLegY + dt, 0);
            }
            else return;
            // Opposite signs make one leg rise while the other falls.
            Kelo.KeloTransform.SetLocalY(leftLeg, -curLegY);
            Kelo.KeloTransform.SetLocalY(rightLeg, curLegY);
        }

        protected override void OnDiscarded()
        {
            AudioManager.Instance.RemoveAudio(audioPlayer);
        }
    }
}
