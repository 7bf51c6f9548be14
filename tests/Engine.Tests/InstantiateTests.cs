namespace Plinkaboo.Engine.Tests;

public class InstantiateTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();

    public sealed class Wiring : Behaviour
    {
        public Transform? target;         // inside the tree: points at the copy
        public GameObject? outside;       // outside the tree: kept
        public Sprite? picture;           // an asset: kept
        public List<float> speeds = new();
        public Wiring[] peers = [];
        public float speed = 1;
        [Config] int secret;
        [RuntimeState] public int runtimeCounter;
        int notConfig = 7;
        public bool awakeSawTarget;
        public int Secret { get => secret; set => secret = value; }
        public int NotConfig { get => notConfig; set => notConfig = value; }
        protected override void Awake() => awakeSawTarget = target != null && target.gameObject.transform.root == transform.root;
    }

    GameObject BuildTemplate(Sprite? sprite, GameObject? outside)
    {
        var root = GameObject.CreateTemplate("Balloon");
        root.layer = 8;
        root.transform.localPosition = new Vector3(1, 2, 3);
        var stateA = new GameObject("StateA", root.transform);
        stateA.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var r = stateA.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = new Color(1, 0, 0, 0.5f);
        r.sortingOrder = 3;
        var stateB = new GameObject("StateB", root.transform);
        stateB.SetActive(false);
        stateB.AddComponent<BoxCollider2D>().size = new Vector2(2, 3);
        var w = root.AddComponent<Wiring>();
        w.target = stateB.transform;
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
        var sprite = Engine.Sprite.Create("pic", TestScene.SolidTexture("t", 1, 2, 3));
        var outside = new GameObject("Outside");
        var template = BuildTemplate(sprite, outside);
        var parent = new GameObject("Layer");
        parent.transform.position = new Vector3(10, 0, 0);

        var copy = EngineObject.Instantiate(template, parent.transform).Required();

        Assert.NotSame(template, copy);
        Assert.False(copy.isTemplate);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(11, 2, 3), copy.transform.position);
        Assert.Equal(8, copy.layer);

        var stateA = copy.transform.Find("StateA").Required();
        var r = stateA.gameObject.GetComponent<SpriteRenderer>().Required();
        Assert.Same(sprite, r.sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), r.color);
        Assert.Equal(3, r.sortingOrder);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), stateA.localScale);
        var stateB = copy.transform.Find("StateB").Required();
        Assert.False(stateB.gameObject.activeSelf);
        Assert.Equal(new Vector2(2, 3), stateB.gameObject.GetComponent<BoxCollider2D>().Required().size);

        var w = copy.GetComponent<Wiring>().Required();
        var tw = template.GetComponent<Wiring>().Required();
        Assert.Same(stateB, w.target);
        Assert.Same(outside, w.outside);
        Assert.Same(sprite, w.picture);
        Assert.Equal(2.5f, w.speed);
        Assert.Equal(42, w.Secret);
        Assert.Equal(0, w.runtimeCounter);
        Assert.Equal(7, w.NotConfig);
        Assert.True(w.awakeSawTarget, "awake ran before the copy was complete");
        Assert.Same(w, Assert.Single(w.peers));
        w.speeds.Add(5);
        Assert.Single(tw.speeds); // lists are copied, not shared
        Assert.False(tw.awakeSawTarget); // a template's components never run
    }

    [Fact]
    public void CopiesRunAndCanBeCopiedAgainWhileTheTemplateStaysInert()
    {
        var template = BuildTemplate(null, null);
        var first = EngineObject.Instantiate(template).Required();
        var second = EngineObject.Instantiate(first, null, true).Required();
        scene.Step();
        Assert.Contains(first, scene.Runtime.Roots);
        Assert.Contains(second, scene.Runtime.Roots);
        Assert.DoesNotContain(template, scene.Runtime.Roots);
        Assert.Equal(first.transform.position, second.transform.position);
        Assert.Same(second.transform.Find("StateB").Required(), second.GetComponent<Wiring>().Required().target);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheSameComponentOfTheCopy()
    {
        var template = BuildTemplate(null, null);
        var w = template.GetComponent<Wiring>().Required();
        var copy = EngineObject.Instantiate(w).Required();
        Assert.NotSame(w, copy);
        Assert.Equal("Balloon", copy.gameObject.name);
        Assert.Null(EngineObject.Instantiate((Wiring?)null));
    }

    [Fact]
    public void DestroyedOriginalsAndParentsGiveNoCopy()
    {
        var template = BuildTemplate(null, null);
        var parent = new GameObject("Gone");
        EngineObject.DestroyImmediate(parent);
        Assert.Null(EngineObject.Instantiate(template, parent.transform));
        EngineObject.DestroyImmediate(template);
        Assert.Null(EngineObject.Instantiate(template));
    }
}
