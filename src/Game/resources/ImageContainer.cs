using Game.Const;
using Game.Core;
using Game.Core.Loader;
using Game.Main.Event;
using Plinkaboo.Engine;

namespace Game.Utils
{
    /// <summary>
    /// Shows one sprite of a sprite bundle in a UI image, loaded on demand: in an image that
    /// exists already, or in a new image object made under <see cref="parent"/>. The image is
    /// hidden while the sprite loads; once it is in place, tinted and at its native size,
    /// <see cref="completeAction"/> is called. When it cannot be shown (the bundle does not open,
    /// or has no sprite of that name) the image shows nothing, the reason is logged and
    /// <see cref="failAction"/> is called instead.
    /// </summary>
    public class ImageContainer
    {
        static readonly Color Hidden = new(1, 1, 1, 0);

        // No picture is asked for until a path is set; the image object is made on load when none
        // was given; the loader is there only while a load is in progress.
        public string? path;
        public string? resourceName;
        /// <summary>Empty for the bundle's first sprite.</summary>
        public string? spriteName;
        public Placement? transform;
        public Placement? parent;
        public Picture? image;
        int layer = LayerConst.UI;
        SpriteLoader? loader;
        public Action? completeAction;
        public Action? failAction;
        Color color = Color.white;
        /// <summary>The sprite asked for last is what the image shows.</summary>
        bool shown;

        public ImageContainer(Placement? transform)
        {
            this.transform = transform;
            image = transform != null && transform ? transform.node.Get<Picture>() : null;
            if (image != null && image) image.enabled = false;
        }

        public ImageContainer(string? path, string? resourceName, Placement? transform, string? spriteName, int layer) : this(transform)
        {
            this.path = path;
            this.resourceName = resourceName;
            this.spriteName = spriteName;
            this.layer = layer;
        }

        public void Init()
        {
            StopLoading();
            shown = false;
            if (string.IsNullOrEmpty(path)) return;
            loader = new SpriteLoader(path, resourceName, isUnloadAB: true, isCommonRes: false);
            loader.Bind(LoadEvent.LOAD_COMPLETE, OnLoadComplete);
            loader.Bind(LoadEvent.LOAD_ERROR, OnLoadError);
            loader.Load();
        }

        public void SetColor(Color color)
        {
            this.color = color;
            if (image != null && image) image.color = color;
        }

        public void SetMaterial(BlendMode mat)
        {
            if (image != null && image) image.material = mat;
        }

        public void SetImage(string? path, string? resourceName, string? spriteName, int layer)
        {
            if (this.path == path && this.resourceName == resourceName && this.spriteName == spriteName)
            {
                // Already shown: nothing to load. Still loading: its own end will call back. Failed
                // before: try again rather than report a picture that is not there.
                if (shown) completeAction?.Invoke();
                else if (loader == null) Init();
                return;
            }
            this.path = path;
            this.resourceName = resourceName;
            this.spriteName = spriteName;
            this.layer = layer;
            if (image != null && image) image.color = Hidden;
            Init();
        }

        public void OnLoadComplete(BaseEvent evt)
        {
            if (transform == null || !transform)
            {
                var go = new Node(resourceName ?? "") { layer = layer };
                go.placement.AttachTo(parent, false);
                go.Attach<LayoutRect>();
                transform = go.placement;
                image = go.Attach<Picture>();
            }
            else if (!image)
            {
                image = transform.node.Get<Picture>();
            }

            // Only our own loader's completion calls this, and StopLoading unbinds it before letting it go.
            var loader = this.loader!;
            var sprites = loader.resource;
            var sprite = string.IsNullOrEmpty(spriteName) ? (sprites is { Length: > 0 } ? sprites[0] : null) : loader.GetSprite(spriteName);
            StopLoading();
            if (image == null || !image || sprite == null)
            {
                Fail(!image ? $"{transform.name} has no image to show {path}" :
                    string.IsNullOrEmpty(spriteName) ? $"sprite bundle {path} has no sprites" : $"sprite bundle {path} has no sprite {spriteName}");
                return;
            }
            image.sprite = sprite;
            image.color = color;
            image.enabled = true;
            image.FitToSprite();
            shown = true;
            completeAction?.Invoke();
        }

        void OnLoadError(BaseEvent evt)
        {
            StopLoading();
            Fail($"sprite bundle {path} could not be loaded");
        }

        /// <summary>Shows nothing rather than the picture of an earlier request, and says why.</summary>
        void Fail(string why)
        {
            if (image != null && image)
            {
                image.sprite = null;
                image.enabled = false;
            }
            Trace.LogWarning(why);
            failAction?.Invoke();
        }

        void StopLoading()
        {
            loader?.Destroy(false);
            loader = null;
        }
    }
}
