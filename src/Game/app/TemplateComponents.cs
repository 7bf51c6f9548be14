using Game.Core;
using Game.Main.View.Component;
using Plinkaboo.Engine;

/// <summary>
/// The game's components that view templates may carry, beside the engine's scene components:
/// the view and object behaviours. The application root, the frame-rate overlay and the managers
/// are made by code only and are not listed, so no template can create them. To let content use a
/// new behaviour, add its class to <see cref="Types"/> (the scenery's behaviour components have
/// their own list, <see cref="BasicScript.Component.BehaviourComponents.Types"/>).
/// </summary>
public static class TemplateComponents
{
    public static readonly Type[] Types =
    {
        typeof(ViewLogic),
        typeof(UIEventSystem),
        typeof(BalloonObject),
    };

    /// <summary>Called once as the start scene is built, before any template is read.</summary>
    public static void Register()
    {
        ComponentTypes.Register(Types);
        ComponentTypes.Register(BasicScript.Component.BehaviourComponents.Types);
    }
}
