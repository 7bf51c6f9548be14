using Plinkaboo.Engine;

namespace Game.Debuger
{
    /// <summary>
    /// A developer's overlay, never shown to a child: a template that carries it shows the measured
    /// frame rate in the top left corner. The rate is averaged over <see cref="updateInterval"/> of
    /// real time, not game time, so a slowed or paused game still reports what the machine does, and
    /// the caption is rebuilt only when the figure changes, so the overlay itself allocates nothing
    /// in steady frames. No code adds it.
    /// </summary>
    public class FPSDisplayer : Script
    {
        public float updateInterval = 0.5f;
        double lastTime;
        int frames;
        float fps;
        string caption = "FPS：0.00";

        public float Fps => fps;

        protected override void Start()
        {
            lastTime = FrameClock.realSeconds;
            frames = 0;
        }

        protected override void Update()
        {
            frames++;
            double now = FrameClock.realSeconds;
            if (now > lastTime + updateInterval)
            {
                fps = (float)(frames / (now - lastTime));
                frames = 0;
                lastTime = now;
                caption = "FPS：" + fps.ToString("f2"); // built only when the figure changes
            }
        }

        protected override void DrawOverlay()
        {
            Overlay.backgroundColor = Color.black;
            Overlay.Button(new Rect(-2, -2, 100, 30), caption);
        }
    }
}
