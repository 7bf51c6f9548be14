/*
 * Derives half sizes from the screen size; the world's height is fixed and its width follows the
 * aspect ratio, so halfSceneHeight must be set before SetScreenSize runs.
 */
namespace Game.Main.Model
{
    /// <summary>Screen size in units of 100 pixels, and the visible world's half size in world units.</summary>
    public class SceneModel : Singleton<SceneModel>
    {
        public float screenWidth;
        public float halfScreenWidth;
        public float screenHeight;
        public float halfScreenHeight;
        public float halfSceneWidth;
        public float halfSceneHeight;

        public SceneModel() : base("SceneModel")
        {
            halfSceneHeight = 5.12f;
        }

        public void SetScreenSize(float width, float height)
        {
            screenWidth = width;
            screenHeight = height;
            halfScreenWidth = width * 0.5f;
            halfScreenHeight = height * 0.5f;
            // For 19.2 by 10.8 this gives about 9.1.
            halfSceneWidth = width / height * halfSceneHeight;
        }
    }
}
