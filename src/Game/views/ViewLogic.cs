using Game.Main.View;
using Plinkaboo.Engine;

/// <summary>Gives a view its per-frame update while the view's root object is active.</summary>
public class ViewLogic : Script
{
    BaseView? baseView;

    public void SetView(BaseView view) => baseView = view;

    protected override void Update() => baseView?.Update();
}
