/*
 * Checks how a node's local position, angles and scale combine with those of its parents, and how
 * tree changes affect them. Tests build small trees, change one placement and compare world or
 * local values with numbers worked out by hand. Others cover lookup by path, sibling order and the
 * conversion between Euler angles and quaternions. The scene field gives the nodes a runtime to
 * live in, and its log and roots are read where a test needs them.
 */
namespace Plinkaboo.Engine.Tests;

public class TransformTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Compares by distance, so rounding from sines and cosines passes while an error above 0.0001
    /// units fails with both vectors in the message.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ChildWorldPlacementComposesScaleRotationAndTranslationOfEveryParent()
    {
        var a = new Node("A");
        a.placement.localPosition = new Vector3(10, 0, 1);
        a.placement.localAngles = new Vector3(0, 0, 90);
        a.placement.localScale = new Vector3(2, 2, 1);
        var b = new Node("B", a.placement);
        b.placement.localPosition = new Vector3(1, 0, 0);
        var c = new Node("C", b.placement);
        c.placement.localPosition = new Vector3(0, 1, 0);
        c.placement.localAngles = new Vector3(0, 0, 45);

        // B: (1,0) scaled by 2 → (2,0), turned 90° → (0,2), moved → (10,2).
        Near(new Vector3(10, 2, 1), b.placement.position);
        // C: (1,1) in A's space → scaled (2,2) → turned (-2,2) → moved (8,2).
        Near(new Vector3(8, 2, 1), c.placement.position);
        // Turns add up along the chain: 90° from A, none from B and 45° from C.
        Assert.Equal(135f, c.placement.angles.Z, 3);
        Near(new Vector3(2, 2, 1), c.placement.worldScale);

        // Moving a parent moves the cached world placement of its descendants.
        a.placement.position = new Vector3(0, 0, 1);
        // C's position was already read above, so a cache that missed the move would still answer
        // (8, 2, 1). Moving A from x = 10 to 0 shifts C by -10.
        Near(new Vector3(-2, 2, 1), c.placement.position);
        Near(new Vector3(-2, 2, 1), c.placement.ToWorld(Vector3.Zero));
        // The way back undoes each part in reverse: C minus B is (-2, 0), turned by -90° gives (0,
        // 2), and divided by the scale of 2 gives (0, 1).
        Near(new Vector3(0, 1, 0), b.placement.ToLocal(c.placement.position));
    }

    [Fact]
    public void SettingWorldValuesUnderATurnedScaledParentSetsTheRightLocalValues()
    {
        var p = new Node("P");
        p.placement.localPosition = new Vector3(3, 4, 0);
        p.placement.localAngles = new Vector3(0, 0, 30);
        p.placement.localScale = new Vector3(0.5f, 0.5f, 1);
        var child = new Node("Child", p.placement);
        // The setter must undo the parent's move, turn and scale. The offset (-4, -2) turned by
        // -30° is about (-4.46, 0.27), and dividing by 0.5 gives a local position near (-8.93,
        // 0.54).
        child.placement.position = new Vector3(-1, 2, 5);
        child.placement.angles = new Vector3(0, 0, 10);
        // Read again after the angle was set: turning a node about its own origin must not move
        // it.
        Near(new Vector3(-1, 2, 5), child.placement.position);
        // The local angle is the world angle less the parent's: 10 - 30 = -20.
        Assert.Equal(-20f, child.placement.localAngles.Z, 3);
        Assert.Equal(10f, child.placement.angles.Z, 3);
    }

    /// <summary>
    /// Feeds both values of worldPositionStays to the test below.
    /// </summary>
    public static TheoryData<bool> KeepWorld => new() { true, false };

    [Theory]
    [MemberData(nameof(KeepWorld))]
    public void ReparentingKeepsWorldOrLocalPlacementAsAsked(bool worldPositionStays)
    {
        var from = new Node("From");
        from.placement.localPosition = new Vector3(1, 1, 0);
        var to = new Node("To");
        to.placement.localPosition = new Vector3(-4, 2, 3);
        to.placement.localAngles = new Vector3(0, 0, 90);
        to.placement.localScale = new Vector3(2, 2, 2);
        var item = new Node("Item", from.placement);
        item.placement.localPosition = new Vector3(2, 0, 0);
        item.placement.localAngles = new Vector3(0, 0, 15);
        item.placement.localScale = new Vector3(3, 3, 3);
        var grandChild = new Node("Grand", item.placement);
        grandChild.placement.localPosition = new Vector3(1, 0, 0);

        // World positions are noted before the move, since afterwards the old parent no longer
        // takes part in them.
        var worldBefore = item.placement.position;
        var grandBefore = grandChild.placement.position;
        item.placement.AttachTo(to.placement, worldPositionStays);

        Assert.Same(to.placement, item.placement.parent);
        // Both ends of the link must agree: the child's parent, the new parent's list and the old
        // parent's list.
        Assert.Contains(item.placement, to.placement.children);
        Assert.DoesNotContain(item.placement, from.placement.children);
        if (worldPositionStays)
        {
            // Item stays at (3, 1, 0). To do so under the new parent its local values must change:
            // position to (-0.5, -3.5, -1.5), angle to -75° and scale to 1.5.
            Near(worldBefore, item.placement.position);
            Near(grandBefore, grandChild.placement.position);
            Assert.Equal(15f, item.placement.angles.Z, 3);
            Near(new Vector3(3, 3, 3), item.placement.worldScale);
        }
        else
        {
            // Local values are left as they were, so the item jumps to wherever the new parent
            // puts them.
            Near(new Vector3(2, 0, 0), item.placement.localPosition);
            Assert.Equal(15f, item.placement.localAngles.Z, 3);
            // (2,0) scaled 2 → (4,0), turned 90° → (0,4), moved → (-4,6).
            Near(new Vector3(-4, 6, 3), item.placement.position);
        }
    }

    [Fact]
    public void DetachingMovesAnObjectToTheSceneRootKeepingWhereItIs()
    {
        var parent = new Node("Parent");
        parent.placement.localPosition = new Vector3(5, 5, 0);
        var child = new Node("Child", parent.placement);
        child.placement.localPosition = new Vector3(1, 0, 0);
        child.placement.DetachFromParent();
        Assert.Null(child.placement.parent);
        // A node without a parent has to be listed among the runtime's roots.
        Assert.Contains(child, scene.Runtime.Roots);
        // The old parent's (5, 5) is folded into the child's own position: (5 + 1, 5 + 0).
        Near(new Vector3(6, 5, 0), child.placement.position);
    }

    /// <summary>
    /// Such a move would close a loop with no root above it. The call throws nothing: it leaves the
    /// tree alone and writes an error to the log.
    /// </summary>
    [Fact]
    public void ParentingUnderOwnDescendantIsRefusedAndLogged()
    {
        var a = new Node("A");
        var b = new Node("B", a.placement);
        a.placement.AttachTo(b.placement);
        Assert.Null(a.placement.parent);
        Assert.True(scene.Host.Log.Contains(LogLevel.Error, "descendant"));
    }

    /// <summary>
    /// The search starts among the direct children of View and goes down one level per name. So
    /// Balloon alone is not found, as it sits under Prefabs, and a doubled slash is read as one. A
    /// missing name anywhere on the way gives null.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Balloon/StateA", "StateA")]
    [InlineData("Prefabs/Balloon", "Balloon")]
    [InlineData("Prefabs//Balloon", "Balloon")]
    [InlineData("Prefabs/Hidden/Deep", "Deep")]
    [InlineData("Prefabs/Missing/StateA", null)]
    [InlineData("Balloon", null)]
    [InlineData("", null)]
    public void PathLookupFollowsChildNamesIncludingInactiveOnes(string path, string? expected)
    {
        var root = new Node("View");
        var prefabs = new Node("Prefabs", root.placement);
        var balloon = new Node("Balloon", prefabs.placement);
        new Node("StateA", balloon.placement);
        new Node("Balloon", prefabs.placement); // a second of the same name: the first wins
        var hidden = new Node("Hidden", prefabs.placement);
        // Hiding this node puts Deep inside an inactive branch, which the path lookup must still
        // enter.
        hidden.SetLive(false);
        new Node("Deep", hidden.placement);

        var found = root.placement.FindPath(path);
        Assert.Equal(expected, found?.name);
        // Two nodes share this name, so comparing names alone could not tell which of them was
        // found.
        if (expected == "Balloon") Assert.Same(balloon.placement, found);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new Node("P");
        var a = new Node("a", p.placement);
        var b = new Node("b", p.placement);
        var c = new Node("c", p.placement);
        // The order goes from a, b, c to c, a, b, and moving a to the end then gives c, b, a.
        c.placement.MoveToFront();
        a.placement.MoveToEnd();
        Assert.Equal(new[] { "c", "b", "a" }, Enumerable.Range(0, 3).Select(i => p.placement.ChildAt(i).name));
        Assert.Equal(1, b.placement.IndexInParent());
    }

    /// <summary>
    /// Compares rotations rather than angles, because different Euler triples can describe the same
    /// turn and the conversion may return another one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 200)]
    public void EulerAnglesSurviveAQuaternionRoundTrip(float x, float y, float z)
    {
        var q = EulerMath.ToQuaternion(new Vector3(x, y, z));
        var back = EulerMath.ToQuaternion(EulerMath.ToEuler(q));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit of 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{q} vs {back}");
    }

    [Fact]
    public void PositiveZTurnIsCounterClockwiseOnScreen()
    {
        var p = new Node("P");
        p.placement.localAngles = new Vector3(0, 0, 90);
        var c = new Node("C", p.placement);
        c.placement.localPosition = new Vector3(1, 0, 0);
        // A quarter turn takes the child from +x to +y, which fixes the sign convention; the
        // opposite one would give (0, -1, 0).
        Near(new Vector3(0, 1, 0), c.placement.position);
    }
}
