using Plinkaboo.Engine;

namespace Game.Debuger
{
    /// <summary>
    /// A frame-rate overlay: counts frames and, every <see cref="updateInterval"/> seconds of real
    /// time, shows the rate on a small black button in the top left corner. Attached by scene data
    /// only, for debugging.
    /// </summary>
    public class FPSDisplayer : Behaviour
    {
        public float updateInterval = 0.5f;
        double lastTime;
        int frames;
        float fps;
        string caption = "FPS：0.00";

        public float Fps => fps;

        protected override void Start()
        {
            lastTime = Time.realtimeSinceStartup;
            frames = 0;
        }

        protected override void Update()
        {
            frames++;
            double now = Time.realtimeSinceStartup;
            if (now > lastTime + updateInterval)
            {
                fps = (float)(frames / (now - lastTime));
                frames = 0;
                lastTime = now;
                caption = "FPS：" + fps.ToString("f2"); // built only when the figure changes
            }
        }

        protected override void OnGUI()
        {
            Gui.backgroundColor = Color.black;
            Gui.Button(new Rect(-2, -2, 100, 30), caption);
        }
    }
}
