using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>
    /// Gives a pooled effect the colour of the touch that shows it: every particle system of the
    /// copy, its children's included, starts in that colour. The copies come back from the pool
    /// with whatever colour they last had, so the views set it at each showing; the list of systems
    /// is kept from one call to the next (everything runs on the main thread), so tinting a copy
    /// allocates nothing.
    /// </summary>
    public static class EffectTint
    {
        static readonly List<ParticleSpray> systems = new(8);

        public static void Apply(Placement efc, Color colour)
        {
            if (efc == null) return;
            systems.Clear();
            efc.node.FindAllBelow(true, systems);
            foreach (var ps in systems) ps.startColor = colour;
            systems.Clear();
        }
    }
}
