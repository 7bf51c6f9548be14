using System.Numerics;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    public partial class MusicalGroupView
    {
        /// <summary>One place of the band: its touch target, its lamp's light and its own player.</summary>
        public sealed class GroupButton
        {
            public readonly AudioPlayer audioPlayer;
            public int curItemIndex = -1;
            /// <summary>Characters shown since the place was made or last emptied, 0 to 5.</summary>
            public int changNum;
            // The character on the place, if any; the place and its light are none where the template lacks them.
            public ItemObject? curItem;
            public readonly Placement? trans;
            public readonly Placement? lampLight;

            public GroupButton(Placement? place, Placement? lamp)
            {
                trans = place;
                lampLight = lamp != null && lamp ? lamp.FindPath("Light") : null;
                audioPlayer = AudioManager.Instance.CreateAudioPlayer();
            }

            public Vector3 Position => trans != null && trans ? trans.position : Vector3.Zero;

            public bool EqualObject(Placement obj) => trans && obj == trans;

            public bool LightOn => lampLight != null && lampLight && lampLight.node.liveSelf;

            /// <summary>Playing a part that exists (a missing clip leaves the place silent and out of the reckoning).</summary>
            public bool IsSounding => audioPlayer.source != null && audioPlayer.source.clip != null && audioPlayer.source.isPlaying;

            public void SetItemIndex(int val)
            {
                curItemIndex = val;
                SetLampLightVisible(val != -1);
            }

            public void SetLampLightVisible(bool val)
            {
                if (lampLight != null && lampLight) lampLight.node.SetLive(val);
            }

            /// <summary>The character's part from the top, looping; with no character, silence.</summary>
            public void PlayAudio() => PlayAudioAt(0);

            /// <summary>The character's part from frame <paramref name="position"/>, looping.</summary>
            public void PlayAudioAt(int position)
            {
                if (curItem == null)
                {
                    StopAudio();
                    return;
                }
                AudioManager.Instance.PlayAudio(curItem.musicName, true, audioPlayer);
                var source = audioPlayer.source;
                if (position > 0 && source != null && source.clip != null && source.clip.samples > 0)
                    source.positionFrames = position % source.clip.samples;
            }

            public void StopAudio() => AudioManager.Instance.StopAudio(audioPlayer);
        }
    }
}
