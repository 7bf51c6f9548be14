using System.Reflection;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The game's assembly, loaded so that the engine finds the game's component types by name when
/// it reads a template (it scans the loaded assemblies). Loaded by name: no game type is pinned here.
/// </summary>
public static class GameAssembly
{
    public const string Name = "Plinkaboo.Game";

    public static Assembly Load() => Assembly.Load(new AssemblyName(Name));
}
