using System.Diagnostics.CodeAnalysis;
using Game.Core;
using Game.Core.Loader;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Main.View
{
    /// <summary>
    /// A screen, kept as a plain object rather than a component so that it can exist, be asked to
    /// open and be destroyed before any of its scene objects do: its template is read from a bundle
    /// only on the first open, and what it builds is its own (under its root, or moved out to the
    /// scene and destroyed by the subclass with it), so destroying the view clears the whole
    /// screen. Subclasses find their parts by name in
    /// <see cref="OnLoaded"/>; the controller waits for "view.open" before it lifts the cover.
    /// </summary>
    public class BaseView : EventObject
    {
        /// <summary>The root object and its transform: none before the template is in and after destruction.</summary>
        public Node? prefab;
        public Placement? transform;
        /// <summary>While this view is open the world scene is not drawn.</summary>
        public bool isHideScene;
        /// <summary>This view is drawn over every other view, also over those opened after it.</summary>
        public bool isTopmost;

        protected Placement? parent;
        protected string prefabPath;
        // Every view names itself in its constructor.
        protected string viewName = null!;
        protected bool isLoad;
        protected bool isInitComplete;

        public BaseView(string prefabPath) : this(prefabPath, UIManager.Instance.uiLayer) { }

        public BaseView(string prefabPath, Placement? parent)
        {
            this.prefabPath = prefabPath;
            this.parent = parent;
        }

        /// <summary>Per-frame work; called by the view's <see cref="ViewLogic"/>, if it has one.</summary>
        public virtual void Update() { }

        /// <summary>Shows the view, loading it first if needed. Safe to call repeatedly.</summary>
        public virtual void Open()
        {
            if (prefab)
            {
                ActiveView();
                Fire(new BaseEvent(ViewEvent.VIEW_OPEN));
                return;
            }
            if (isLoad) return;
            isLoad = true;
            Load();
        }

        /// <summary>Hides the view (false) or removes its objects (true).</summary>
        public virtual void Close(bool isDestroy)
        {
            if (isDestroy)
            {
                UIManager.Instance.RemoveView(this);
                if (prefab) EngineObject.Discard(prefab);
                prefab = null;
                transform = null;
                AssetBundleManager.Instance.UnloadUnusedAssets(false);
            }
            else if (IsOpen)
            {
                prefab.SetLive(false);
            }
            else return;
            UIManager.Instance.CloseView(this);
        }

        public virtual void Load()
        {
            var loader = new ResourceLoader(prefabPath, viewName, false);
            loader.Bind(LoadEvent.LOAD_COMPLETE, OnLoadComplete);
            loader.Bind(LoadEvent.LOAD_ERROR, OnLoadError);
            loader.Load();
        }

        public void OnLoadComplete(BaseEvent evt)
        {
            // Fire sets the sender, and only our own loader's event is bound here.
            var loader = (ResourceLoader)evt.sender!;
            // A view destroyed while its template was loading takes nothing more.
            if (IsEventTableAlive && parent && loader.resource is Node template)
            {
                var instance = EngineObject.Clone(template);
                if (instance) Show(instance);
                else LoadFailed($"the template {prefabPath} could not be instantiated");
            }
            else if (IsEventTableAlive && loader.resource is not Node)
            {
                LoadFailed($"the template {prefabPath} is not an object tree");
            }
            loader.Destroy();
        }

        public void OnLoadError(BaseEvent evt) => LoadFailed($"the template {prefabPath} could not be loaded");

        /// <summary>Takes <paramref name="instance"/> as the view's objects, sets it up and announces the view open.</summary>
        protected void Show(Node instance)
        {
            prefab = instance;
            transform = prefab.placement;
            transform.AttachTo(parent, false);
            prefab.name = viewName;
            ActiveView();
            if (SetUp())
            {
                isInitComplete = true;
                Fire(new BaseEvent(ViewEvent.VIEW_OPEN));
            }
        }

        // A template whose objects are not what the view expects can make its set-up throw; the view
        // then takes its half-built objects away and reports the failure like a failed load.
        bool SetUp()
        {
            try
            {
                OnLoaded();
                return true;
            }
            catch (Exception e)
            {
                EngineLog.Error($"{viewName}: setting up the template {prefabPath} failed: {e}");
                Close(true);
                LoadFailed(null);
                return false;
            }
        }

        // Nobody waits for a "view.open" that will not come: the view says so, and forgets that it
        // started loading, so that a later Open reads the template again.
        void LoadFailed(string? why)
        {
            if (!IsEventTableAlive) return;
            if (why != null) Trace.LogWarning($"{viewName}: {why}");
            isLoad = false;
            Fire(new BaseEvent(ViewEvent.VIEW_LOAD_ERROR));
            OnLoadFailed();
        }

        /// <summary>
        /// What the view itself does when its template cannot be had, beside telling its listeners:
        /// nothing by default. Views without which the application cannot go on override it.
        /// </summary>
        public virtual void OnLoadFailed() { }

        public virtual void ActiveView()
        {
            if (prefab != null && prefab) prefab.SetLive(true);
            UIManager.Instance.AddView(this);
        }

        /// <summary>Set-up once the root object exists and is active.</summary>
        public virtual void OnLoaded() { }

        /// <summary>The root object, for set-up and play, which only run once the template is in.</summary>
        protected Node Root => prefab ?? throw new InvalidOperationException($"{viewName} has no root object");

        public override void Destroy()
        {
            base.Destroy();
            Close(true);
        }

        [MemberNotNullWhen(true, nameof(prefab))]
        public bool IsOpen => prefab != null && prefab && prefab.liveSelf;

        public bool IsInitComplete => prefab && isInitComplete;

        /// <summary>Copying a template this view just found alive fails only if it was destroyed meanwhile; the set-up reports that as a failed load.</summary>
        protected static InvalidOperationException CopyFailed(Placement original) => new($"{original.name} could not be copied");

        /// <summary>The per-frame hook every view hangs on its root: it calls back into this view.</summary>
        protected ViewLogic AttachLogic()
        {
            var attached = Root.Attach<ViewLogic>();
            attached.SetView(this);
            return attached;
        }

        /// <summary>Sends a click on the template's child "BtnBack" (where it has one) to <paramref name="onClick"/>.</summary>
        protected void ListenToBackButton(Action<UiEvent> onClick)
        {
            var back = GetChild("BtnBack");
            if (back != null && back) UIEventSystem.Get(back.node)?.AddEventListener(PointerTriggerKind.PointerClick, onClick);
        }

        /// <summary>A descendant of the root by a "/" path of names; none if it is missing.</summary>
        public Placement? GetChild(string name)
        {
            try
            {
                // With no root object yet (or any more) the search fails like any other, into the log.
                return (transform ?? throw new InvalidOperationException($"{viewName} has no root object")).FindPath(name);
            }
            catch (Exception e)
            {
                Trace.Log(e.Message);
                return null;
            }
        }
    }

    /// <summary>The base of the play views with shared set-up and per-frame hooks.</summary>
    public class CommonView : BaseView
    {
        public CommonView(string prefabPath, Placement? parent) : base(prefabPath, parent) { }

        public override void OnLoaded() => base.OnLoaded();

        public override void Update() => base.Update();
    }
}
