using Plinkaboo.Engine;

namespace Game.Main.View
{
    public partial class MusicView
    {
        // The sceneries stand still until their movement is attached.
        void AttachScenery(int n, Transform bg) { }
        void SelectScenery(int v) { }
        void ResetScenery() { }
        void PlayScenery(bool val) { }
    }
}
