/*
 * Checks what Clone copies, remaps or leaves alone when it duplicates a node tree. BuildTemplate
 * makes an inert tree whose Wiring component holds one field for each copying rule, and the tests
 * clone it and compare the copy with the template. References into the tree must lead to the
 * copy's own parts, while references to assets and outside nodes stay as they are. Callbacks run
 * on the copies and not on the template.
 */
namespace Plinkaboo.Engine.Tests;

public class InstantiateTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();

    public sealed class Wiring : Script
    {
        public Placement? target;         // inside the tree: points at the copy
        public Node? outside;       // outside the tree: kept
        public Sprite? picture;           // an asset: kept
        public List<float> speeds = new();
        /// <summary>
        /// Holds the component itself in the template, so array elements have to be remapped just
        /// as single references are.
        /// </summary>
        public Wiring[] peers = [];
        public float speed = 1;
        /// <summary>
        /// Private, but marked as configuration, so the copy receives the template's 42.
        /// </summary>
        [Config] int secret;
        /// <summary>
        /// Public, yet left out of the copy by its attribute: the template's 9 becomes 0.
        /// </summary>
        [RuntimeState] public int runtimeCounter;
        /// <summary>
        /// Private and unmarked, so the copy keeps this initializer's 7 although the template was
        /// set to 99.
        /// </summary>
        int notConfig = 7;
        public bool awakeSawTarget;
        public int Secret { get => secret; set => secret = value; }
        public int NotConfig { get => notConfig; set => notConfig = value; }
        /// <summary>
        /// Runs on the copy while Clone is at work. The root comparison fails if target is unset or
        /// still points into the template, so a true flag proves references were remapped before
        /// this callback.
        /// </summary>
        protected override void OnAttached() => awakeSawTarget = target != null && target.node.placement.root == placement.root;
    }

    /// <summary>
    /// Builds Balloon with a drawn, scaled child StateA and an inactive child StateB, with the
    /// Wiring on the root. The Wiring values differ from their initializers, so a field that was
    /// not copied shows up. Both arguments may be null when a test does not look at them.
    /// </summary>
    Node BuildTemplate(Sprite? sprite, Node? outside)
    {
        var root = Node.CreateTemplate("Balloon");
        root.layer = 8;
        root.placement.localPosition = new Vector3(1, 2, 3);
        var stateA = new Node("StateA", root.placement);
        stateA.placement.localScale = new Vector3(0.5f, 0.5f, 1);
        var r = stateA.Attach<SpriteDrawer>();
        r.sprite = sprite;
        r.color = new Color(1, 0, 0, 0.5f);
        r.sortingOrder = 3;
        var stateB = new Node("StateB", root.placement);
        // Switched off before the hit box is attached, so the copy must carry over an inactive
        // child along with its component.
        stateB.SetLive(false);
        stateB.Attach<HitBox>().size = new Vector2(2, 3);
        var w = root.Attach<Wiring>();
        w.target = stateB.placement;
        w.outside = outside;
        w.picture = sprite;
        w.speeds.Add(4);
        w.peers = new[] { w };
        w.speed = 2.5f;
        w.Secret = 42;
        w.runtimeCounter = 9;
        w.NotConfig = 99;
        return root;
    }

    [Fact]
    public void ACopyHasTheWholeTreeWithComponentsConfigurationAndInternalReferencesMapped()
    {
        var sprite = Engine.Rendering.Sprite.Create("pic", TestScene.SolidTexture("t", 1, 2, 3));
        var outside = new Node("Outside");
        var template = BuildTemplate(sprite, outside);
        var parent = new Node("Layer");
        parent.placement.position = new Vector3(10, 0, 0);

        var copy = EngineObject.Clone(template, parent.placement).Required();

        Assert.NotSame(template, copy);
        Assert.False(copy.isTemplate);
        Assert.Same(parent.placement, copy.placement.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.placement.localPosition);
        // The local position is kept under the new parent, so the world x becomes 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), copy.placement.position);
        Assert.Equal(8, copy.layer);

        var stateA = copy.placement.FindPath("StateA").Required();
        var r = stateA.node.Get<SpriteDrawer>().Required();
        Assert.Same(sprite, r.sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), r.color);
        Assert.Equal(3, r.sortingOrder);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), stateA.localScale);
        var stateB = copy.placement.FindPath("StateB").Required();
        Assert.False(stateB.node.liveSelf);
        Assert.Equal(new Vector2(2, 3), stateB.node.Get<HitBox>().Required().size);

        var w = copy.Get<Wiring>().Required();
        var tw = template.Get<Wiring>().Required();
        Assert.Same(stateB, w.target);
        Assert.Same(outside, w.outside);
        Assert.Same(sprite, w.picture);
        Assert.Equal(2.5f, w.speed);
        Assert.Equal(42, w.Secret);
        Assert.Equal(0, w.runtimeCounter);
        Assert.Equal(7, w.NotConfig);
        Assert.True(w.awakeSawTarget, "awake ran before the copy was complete");
        // The copy's array holds the copy itself; an array merely shared with the template would
        // hold the template's component.
        Assert.Same(w, Assert.Single(w.peers));
        w.speeds.Add(5);
        Assert.Single(tw.speeds); // lists are copied, not shared
        Assert.False(tw.awakeSawTarget); // a template's components never run
    }

    [Fact]
    public void CopiesRunAndCanBeCopiedAgainWhileTheTemplateStaysInert()
    {
        var template = BuildTemplate(null, null);
        var first = EngineObject.Clone(template).Required();
        // The source here is a live copy, not a template, so cloning must work from both.
        var second = EngineObject.Clone(first, null, true).Required();
        scene.Step();
        Assert.Contains(first, scene.Runtime.Roots);
        Assert.Contains(second, scene.Runtime.Roots);
        Assert.DoesNotContain(template, scene.Runtime.Roots);
        Assert.Equal(first.placement.position, second.placement.position);
        // The reference was remapped a second time: it leads to the second copy's StateB, not the
        // first's.
        Assert.Same(second.placement.FindPath("StateB").Required(), second.Get<Wiring>().Required().target);
        Assert.False(template.liveInTree);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheSameComponentOfTheCopy()
    {
        var template = BuildTemplate(null, null);
        var w = template.Get<Wiring>().Required();
        // Cloning a component clones the node it sits on with its whole tree and returns the
        // matching component, hence the node name checked below.
        var copy = EngineObject.Clone(w).Required();
        Assert.NotSame(w, copy);
        Assert.Equal("Balloon", copy.node.name);
        // Cloning null gives null; the cast only supplies the type that a bare null lacks.
        Assert.Null(EngineObject.Clone((Wiring?)null));
    }

    [Fact]
    public void DestroyedOriginalsAndParentsGiveNoCopy()
    {
        var template = BuildTemplate(null, null);
        var parent = new Node("Gone");
        EngineObject.DiscardNow(parent);
        // The template is still alive here, so the null result comes from the destroyed parent
        // alone; no copy is left at the root instead.
        Assert.Null(EngineObject.Clone(template, parent.placement));
        EngineObject.DiscardNow(template);
        Assert.Null(EngineObject.Clone(template));
    }
}
