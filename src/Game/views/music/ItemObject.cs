using System.Numerics;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    public partial class MusicalGroupView
    {
        /// <summary>One band character: its object and the name of its part.</summary>
        public sealed class ItemObject
        {
            // None where the template lacks the character.
            public readonly Placement? trans;
            public readonly string musicName;
            readonly BandMemberLife? life;

            public ItemObject(Placement? trans, string musicName)
            {
                this.trans = trans;
                this.musicName = musicName;
                if (trans != null && trans) life = trans.node.Attach<BandMemberLife>();
            }

            public bool Enabled => trans != null && trans && trans.node.liveSelf;

            public void SetEnabled(bool val)
            {
                if (trans != null && trans) trans.node.SetLive(val);
            }

            /// <summary>Stands the character on a place: 0.65 above its middle.</summary>
            public void SetPosition(Vector3 p)
            {
                if (trans != null && trans) trans.position = new Vector3(p.X, p.Y + 0.65f, 0);
            }

            /// <summary>Moves in time with <paramref name="player"/>'s part.</summary>
            public void Follow(AudioPlayer? player)
            {
                if (life != null) life.Follow(player?.source);
            }
        }
    }
}
