using Game.Core;

namespace Game.Main.View
{
    /// <summary>A screen of the application. (Its lifecycle is built with the screens.)</summary>
    public class BaseView : EventObject
    {
        /// <summary>While this view is open the world scene is not drawn.</summary>
        public bool isHideScene;

        protected bool isOpen;

        public BaseView(string name) : base(name) { }

        public bool IsOpen => isOpen;
    }
}
