/*
 * Checks which HitBox shapes the HitTest queries find and in what order. Box places a shape in the
 * test's own scene, and HitsAt asks for the names of those over a point, using a ray with no
 * direction. Other tests call RayAll and RayInto directly to check ordering along a real ray and
 * filling a caller's array.
 */
namespace Plinkaboo.Engine.Tests;

public class PhysicsQueryTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();
    const int TouchLayer = 8;

    /// <summary>
    /// Without a parent the position is in world units; with one it is local, and so is subject to
    /// the parent's scale and shift.
    /// </summary>
    HitBox Box(string name, Vector3 pos, Vector2 size, int layer = TouchLayer, Placement? parent = null)
    {
        var go = new Node(name, parent) { layer = layer };
        if (parent == null) go.placement.position = pos; else go.placement.localPosition = pos;
        var box = go.Attach<HitBox>();
        box.size = size;
        return box;
    }

    string[] HitsAt(Vector2 p, int mask = 1 << TouchLayer) =>
        HitTest.RayAll(p, Vector2.Zero, 15, mask).Select(h => h.shape.Required().node.name).ToArray();

    [Fact]
    public void PointQueryReturnsEveryContainingColliderNearestToTheCameraFirstThenTopmostDrawn()
    {
        Box("far", new Vector3(0, 0, 5), new Vector2(4, 4));
        Box("near", new Vector3(0, 0, -1), new Vector2(4, 4));
        Box("mid-first", new Vector3(0, 0, 0), new Vector2(4, 4));
        Box("mid-second", new Vector3(0, 0, 0), new Vector2(4, 4)); // drawn after "mid-first": on top
        Box("elsewhere", new Vector3(10, 0, 0), new Vector2(1, 1));
        Box("other layer", new Vector3(0, 0, -2), new Vector2(4, 4), layer: 0);

        Assert.Equal(new[] { "near", "mid-second", "mid-first", "far" }, HitsAt(new Vector2(1, 1)));
        // A mask of -1 has every bit set, so the box on layer 0 joins in, and at z -2 it comes
        // first.
        Assert.Equal(new[] { "other layer", "near", "mid-second", "mid-first", "far" }, HitsAt(new Vector2(1, 1), -1));
        // The boxes are 4 wide around x 0 and end at 2.
        Assert.Empty(HitsAt(new Vector2(2.5f, 0)));
    }

    [Fact]
    public void AQueryMeetingSeveralCollidersIntoACallersArrayAllocatesNothing()
    {
        for (int i = 0; i < 5; i++) Box("b" + i, new Vector3(0, 0, i * 0.1f), new Vector2(2, 2));
        var hits = new RayHit[8];
        // An unmeasured first call, so that one-time work does not count as allocation by the loop
        // below.
        HitTest.RayInto(Vector2.Zero, Vector2.Zero, hits, 15, 1 << TouchLayer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        for (int i = 0; i < 100; i++) n = HitTest.RayInto(Vector2.Zero, Vector2.Zero, hits, 15, 1 << TouchLayer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, n);
        Assert.Equal("b0", hits[0].shape.Required().node.name); // still nearest first
    }

    [Fact]
    public void BoxesTurnScaleAndShiftWithTheirObject()
    {
        var parent = new Node("P");
        parent.placement.position = new Vector3(5, 0, 0);
        parent.placement.localScale = new Vector3(2, 2, 1);
        var box = Box("b", new Vector3(0, 0, 0), new Vector2(2, 1), parent: parent.placement);
        box.placement.localAngles = new Vector3(0, 0, 90);
        box.offset = new Vector2(0.5f, 0);
        // Local box: x 0.5±1, y ±0.5; turned 90°: world x ±0.5·2, y 1±2 (scaled by 2), moved by 5.
        Assert.Single(HitsAt(new Vector2(5, 2.9f)));
        Assert.Single(HitsAt(new Vector2(5.9f, -0.9f)));
        Assert.Empty(HitsAt(new Vector2(6.1f, 1)));
        Assert.Empty(HitsAt(new Vector2(5, 3.1f)));
    }

    [Fact]
    public void DisabledCollidersInactiveObjectsAndZeroScaleAreNotFound()
    {
        var disabled = Box("disabled", Vector3.Zero, Vector2.One);
        disabled.enabled = false;
        var inactive = Box("inactive", Vector3.Zero, Vector2.One);
        inactive.node.SetLive(false);
        var flat = Box("flat", Vector3.Zero, Vector2.One);
        // A zero x scale leaves the box no width, though the point lies exactly at its centre.
        flat.placement.localScale = new Vector3(0, 1, 1);
        Assert.Empty(HitsAt(Vector2.Zero));
    }

    [Fact]
    public void RayQueriesOrderByDistanceAlongTheRay()
    {
        // Created before the nearer box, so creation order cannot pass for distance order.
        Box("second", new Vector3(6, 0, 0), new Vector2(2, 2));
        Box("first", new Vector3(3, 0, 0), new Vector2(2, 2));
        Box("beyond", new Vector3(20, 0, 0), new Vector2(2, 2));
        // The direction has length 2, but distances are in world units: the first box spans x 2 to
        // 4 and is met at 2, not at 1. The limit of 15 leaves out the box whose edge is at 19.
        var hits = HitTest.RayAll(Vector2.Zero, new Vector2(2, 0), 15, 1 << TouchLayer);
        Assert.Equal(new[] { "first", "second" }, hits.Select(h => h.shape.Required().name));
        Assert.Equal(2f, hits[0].distance, 4);
        Assert.Equal(new Vector2(2, 0), hits[0].point);
        // With room for one hit, the one kept must be the nearest, and the returned count is what
        // was written.
        var buffer = new RayHit[1];
        Assert.Equal(1, HitTest.RayInto(Vector2.Zero, Vector2.UnitX, buffer, 15, 1 << TouchLayer));
        Assert.Equal("first", buffer[0].shape.Required().name);
    }
}
