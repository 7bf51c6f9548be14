using System.Numerics;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    /// <summary>
    /// A band character's idle life, in time with its own part: it bounces once a beat, its playing
    /// hand swings to the beat, and it blinks now and then. The beat is read from the part's
    /// position, so every character on the stage moves with the music and with each other; a
    /// character whose part is missing keeps the same tempo by the clock. The character's parts are
    /// the children "Rig" (the whole figure), "Rig/Eyes" and "Rig/Hand".
    /// </summary>
    public sealed class BandMemberLife : Script
    {
        /// <summary>The band plays at 120 beats a minute: 24 000 frames a beat.</summary>
        public const int BEAT_FRAMES = 24000;
        const float BOUNCE = 0.05f;
        const float HAND_SWING = 14f;
        const float BLINK_SECONDS = 0.14f;

        // Awake finds the parts a character may have; the part it moves to is none until it is given one.
        Placement? rig, eyes, hand;
        Vector3 rigHome;
        Vector3 eyesScale = Vector3.One;
        float handHome;
        SoundVoice? part;
        float blinkTimer;
        float nextBlink;
        uint seed;

        protected override void OnAttached()
        {
            rig = placement.FindPath("Rig");
            eyes = rig ? rig.FindPath("Eyes") : null;
            hand = rig ? rig.FindPath("Hand") : null;
            if (rig) rigHome = rig.localPosition;
            if (eyes != null && eyes) eyesScale = eyes.localScale;
            if (hand != null && hand) handHome = hand.localAngles.Z;
            // Each character blinks on its own time, the same in every run.
            seed = 2166136261;
            foreach (char c in placement.name) seed = (seed ^ c) * 16777619;
            seed |= 1;
            nextBlink = 1.5f + NextUnit() * 3f;
        }

        public void Follow(SoundVoice? source) => part = source;

        /// <summary>Beats since the start of the loop (whole and fraction).</summary>
        public double Beat => part != null && part.clip != null && part.isPlaying
            ? part.positionFrames / (double)BEAT_FRAMES
            : FrameClock.seconds * (AudioMixer.SampleRate / (double)BEAT_FRAMES);

        protected override void Update()
        {
            double beat = Beat;
            float phase = (float)(beat - Math.Floor(beat));
            if (rig != null && rig)
            {
                // Up on the off-beat, down on the beat, with a little squash as it lands.
                float lift = MathF.Sin(MathF.PI * phase);
                rig.localPosition = rigHome + new Vector3(0, BOUNCE * lift, 0);
                rig.localScale = new Vector3(1 + 0.02f * (1 - lift), 1 - 0.02f * (1 - lift), 1);
            }
            if (hand != null && hand) hand.localAngles = new Vector3(0, 0, handHome + HAND_SWING * MathF.Sin(MathF.PI * 2 * phase));
            if (eyes != null && eyes)
            {
                nextBlink -= FrameClock.frameSeconds;
                if (nextBlink <= 0)
                {
                    blinkTimer = BLINK_SECONDS;
                    nextBlink = 2.5f + NextUnit() * 3.5f;
                }
                float open = 1;
                if (blinkTimer > 0)
                {
                    blinkTimer -= FrameClock.frameSeconds;
                    open = 0.12f;
                }
                eyes.localScale = new Vector3(eyesScale.X, eyesScale.Y * open, eyesScale.Z);
            }
        }

        float NextUnit()
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            return (seed & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
