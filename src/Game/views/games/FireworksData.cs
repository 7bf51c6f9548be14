using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    /// <summary>
    /// One launched firework: the dots of its stroke, eaten from the first to the last by its
    /// glowing trail with a looping launch sound, and the burst it shows at the end of the path.
    /// Instances and their dot queues are reused by the view, so launching allocates nothing once
    /// the first few strokes have flown.
    /// </summary>
    public sealed class FireworksData
    {
        const float TRAIL_LINGER = 0.2f;
        const float BURST_LIFETIME = 2f;
        const float BURST_Z = -1f;
        static readonly string[] explodeSounds = { "sound_fireworks_explode_1", "sound_fireworks_explode_2" };

        // Launch sets them; a firework may fly with no dots or no trail, and lets its channel go when it finishes.
        public Queue<Placement>? points;
        public Placement? efc;
        public string fireworksEfcName;
        public AudioPlayer? audioPlayer;
        /// <summary>Where the trail is: the last dot taken (the first dot before any is taken).</summary>
        Vector3 head;

        public FireworksData(Queue<Placement>? points, Placement? efc, string fireworksEfcName) => Launch(points, efc, fireworksEfcName);

        /// <summary>Starts this (new or finished) record as a firework flying along <paramref name="points"/>.</summary>
        [MemberNotNull(nameof(fireworksEfcName))]
        public void Launch(Queue<Placement>? points, Placement? efc, string fireworksEfcName)
        {
            this.points = points;
            this.efc = efc;
            this.fireworksEfcName = fireworksEfcName;
            if (points != null && points.Count > 0) head = points.Peek().position;
            else if (efc != null && efc) head = efc.position;
            if (efc != null && efc)
            {
                efc.AttachTo(null, true);
                efc.localScale = Vector3.One;
                // It starts on the first dot, so not a spark shows where the trail last flew.
                efc.position = head;
            }
            audioPlayer = AudioManager.Instance.CreateAudioPlayer();
            AudioManager.Instance.PlayAudio("sound_fireworks_fire", true, audioPlayer);
        }

        /// <summary>Eats up to <paramref name="num"/> dots; true when the firework has finished (burst or had nothing to fly).</summary>
        public bool Dequeue(int num)
        {
            if (points == null)
            {
                Finish();
                return true;
            }
            num = Math.Min(num, points.Count);
            var pool = GamePoolManager.Instance;
            for (int i = 0; i < num; i++)
            {
                var dot = points.Dequeue();
                if (dot) head = dot.position;
                pool.Despawn(dot);
            }
            if (efc != null && efc) efc.position = head;
            if (points.Count > 0) return false;
            EffectManager.Instance.ShowEffect(fireworksEfcName, new Vector3(head.X, head.Y, BURST_Z), BURST_LIFETIME);
            AudioManager.Instance.PlaySound(explodeSounds[Rand.Range(0, explodeSounds.Length)], 0);
            Finish();
            return true;
        }

        void Finish()
        {
            if (efc != null && efc) GamePoolManager.Instance.Despawn(efc, TRAIL_LINGER);
            AudioManager.Instance.RemoveAudio(audioPlayer);
            audioPlayer = null;
            efc = null;
        }
    }
}
