using System.Text;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder;

/// <summary>A rig checked and ready to go into the bundle of every template that names it.</summary>
public sealed record RigPlan(string Name, string File, byte[] Payload, string PartsBundle);

/// <summary>
/// content/rigs/NAME.rig → the rig "NAME". Each is read by the engine's own parser (which refuses
/// a parent, bone, slot or part that is not declared) and each of its parts must be a sprite of
/// the sprite bundle it names. A rig goes into the bundle of each template whose part animator names it.
/// </summary>
public static class RigSources
{
    /// <summary>Every rig by name; a rig with a problem of its own is listed as none, so the templates naming it are not reported as well.</summary>
    public static Dictionary<string, RigPlan?> Read(ContentLayout layout, IReadOnlyDictionary<string, IReadOnlySet<string>?> spritesByBundle, Problems problems)
    {
        var rigs = new Dictionary<string, RigPlan?>(StringComparer.Ordinal);
        foreach (var path in layout.Rigs())
        {
            string file = layout.Display(path), stem = Path.GetFileNameWithoutExtension(path);
            rigs[stem] = Check(path, file, stem, spritesByBundle, problems);
        }
        return rigs;
    }

    static RigPlan? Check(string path, string file, string stem, IReadOnlyDictionary<string, IReadOnlySet<string>?> spritesByBundle, Problems problems)
    {
        var text = File.ReadAllText(path);
        Rig rig;
        try
        {
            rig = RigParser.Parse(text);
        }
        catch (RigFormatException e)
        {
            problems.Add(file, e.Line, e.Problem);
            return null;
        }
        int before = problems.Count;
        if (rig.name != stem) problems.Add(file, $"the rig is named \"{rig.name}\"; a rig's file is named after it ({rig.name}.rig)");
        if (rig.slots.Length > 0)
        {
            if (!spritesByBundle.TryGetValue(rig.partsBundle, out var sprites))
                problems.Add(file, $"parts bundle \"{rig.partsBundle}\" is not made by this build (content/sprites/<folder>/ makes \"{BundleNames.SpritePrefix}<folder>\")");
            else if (sprites != null)
                foreach (var slot in rig.slots)
                    foreach (var part in slot.parts)
                        if (!sprites.Contains(part.name))
                            problems.Add(file, $"slot \"{slot.name}\" shows part \"{part.name}\", which bundle {rig.partsBundle} does not have");
        }
        return problems.Count == before ? new RigPlan(rig.name, file, Encoding.UTF8.GetBytes(text), rig.partsBundle) : null;
    }
}
