using Plinkaboo.Engine;

namespace BasicScript.Component
{
    /// <summary>A thin line (0.04 units) on its object's line renderer from <see cref="point1"/> to <see cref="point2"/>, kept on them every frame.</summary>
    public class Line : Script
    {
        // Either end may be missing, and so may the renderer: then nothing is drawn.
        public Placement? point1;
        public Placement? point2;

        PolylineDrawer? line;

        protected override void Start()
        {
            line = node.Get<PolylineDrawer>();
            if (line == null)
            {
                Trace.LogWarning($"{node.name}: {nameof(Line)} has no line renderer to draw on", node);
                return;
            }
            line.startWidth = line.endWidth = 0.04f;
            line.useWorldSpace = true;
        }

        protected override void LateUpdate()
        {
            if (line == null || point1 == null || !point1 || point2 == null || !point2) return;
            line.SetPosition(0, point1.position);
            line.SetPosition(1, point2.position);
        }
    }
}
