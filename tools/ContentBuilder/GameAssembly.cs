using System.Reflection;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The game's assembly, loaded so that templates are checked against the component classes the
/// game lets them create (its <c>TemplateComponents</c> table, registered as the game registers it).
/// Loaded by name: no game type is pinned here.
/// </summary>
public static class GameAssembly
{
    public const string Name = "Plinkaboo.Game";
    const string TableType = "TemplateComponents";

    public static Assembly Load() => Assembly.Load(new AssemblyName(Name));

    /// <summary>Registers the game's template components with the engine's table, once per process.</summary>
    public static void RegisterTemplateComponents()
    {
        var register = Load().GetType(TableType)?.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"the game has no {TableType}.Register()");
        register.Invoke(null, null);
    }
}
