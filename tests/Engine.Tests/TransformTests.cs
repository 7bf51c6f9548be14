namespace Plinkaboo.Engine.Tests;

public class TransformTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ChildWorldPlacementComposesScaleRotationAndTranslationOfEveryParent()
    {
        var a = new GameObject("A");
        a.transform.localPosition = new Vector3(10, 0, 1);
        a.transform.localEulerAngles = new Vector3(0, 0, 90);
        a.transform.localScale = new Vector3(2, 2, 1);
        var b = new GameObject("B", a.transform);
        b.transform.localPosition = new Vector3(1, 0, 0);
        var c = new GameObject("C", b.transform);
        c.transform.localPosition = new Vector3(0, 1, 0);
        c.transform.localEulerAngles = new Vector3(0, 0, 45);

        // B: (1,0) scaled by 2 → (2,0), turned 90° → (0,2), moved → (10,2).
        Near(new Vector3(10, 2, 1), b.transform.position);
        // C: (1,1) in A's space → scaled (2,2) → turned (-2,2) → moved (8,2).
        Near(new Vector3(8, 2, 1), c.transform.position);
        Assert.Equal(135f, c.transform.eulerAngles.Z, 3);
        Near(new Vector3(2, 2, 1), c.transform.lossyScale);

        // Moving a parent moves the cached world placement of its descendants.
        a.transform.position = new Vector3(0, 0, 1);
        Near(new Vector3(-2, 2, 1), c.transform.position);
        Near(new Vector3(-2, 2, 1), c.transform.TransformPoint(Vector3.Zero));
        Near(new Vector3(0, 1, 0), b.transform.InverseTransformPoint(c.transform.position));
    }

    [Fact]
    public void SettingWorldValuesUnderATurnedScaledParentSetsTheRightLocalValues()
    {
        var p = new GameObject("P");
        p.transform.localPosition = new Vector3(3, 4, 0);
        p.transform.localEulerAngles = new Vector3(0, 0, 30);
        p.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var child = new GameObject("Child", p.transform);
        child.transform.position = new Vector3(-1, 2, 5);
        child.transform.eulerAngles = new Vector3(0, 0, 10);
        Near(new Vector3(-1, 2, 5), child.transform.position);
        Assert.Equal(-20f, child.transform.localEulerAngles.Z, 3);
        Assert.Equal(10f, child.transform.eulerAngles.Z, 3);
    }

    public static TheoryData<bool> KeepWorld => new() { true, false };

    [Theory]
    [MemberData(nameof(KeepWorld))]
    public void ReparentingKeepsWorldOrLocalPlacementAsAsked(bool worldPositionStays)
    {
        var from = new GameObject("From");
        from.transform.localPosition = new Vector3(1, 1, 0);
        var to = new GameObject("To");
        to.transform.localPosition = new Vector3(-4, 2, 3);
        to.transform.localEulerAngles = new Vector3(0, 0, 90);
        to.transform.localScale = new Vector3(2, 2, 2);
        var item = new GameObject("Item", from.transform);
        item.transform.localPosition = new Vector3(2, 0, 0);
        item.transform.localEulerAngles = new Vector3(0, 0, 15);
        item.transform.localScale = new Vector3(3, 3, 3);
        var grandChild = new GameObject("Grand", item.transform);
        grandChild.transform.localPosition = new Vector3(1, 0, 0);

        var worldBefore = item.transform.position;
        var grandBefore = grandChild.transform.position;
        item.transform.SetParent(to.transform, worldPositionStays);

        Assert.Same(to.transform, item.transform.parent);
        Assert.Contains(item.transform, to.transform.children);
        Assert.DoesNotContain(item.transform, from.transform.children);
        if (worldPositionStays)
        {
            Near(worldBefore, item.transform.position);
            Near(grandBefore, grandChild.transform.position);
            Assert.Equal(15f, item.transform.eulerAngles.Z, 3);
            Near(new Vector3(3, 3, 3), item.transform.lossyScale);
        }
        else
        {
            Near(new Vector3(2, 0, 0), item.transform.localPosition);
            Assert.Equal(15f, item.transform.localEulerAngles.Z, 3);
            // (2,0) scaled 2 → (4,0), turned 90° → (0,4), moved → (-4,6).
            Near(new Vector3(-4, 6, 3), item.transform.position);
        }
    }

    [Fact]
    public void DetachingMovesAnObjectToTheSceneRootKeepingWhereItIs()
    {
        var parent = new GameObject("Parent");
        parent.transform.localPosition = new Vector3(5, 5, 0);
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.transform.DetachFromParent();
        Assert.Null(child.transform.parent);
        Assert.Contains(child, scene.Runtime.Roots);
        Near(new Vector3(6, 5, 0), child.transform.position);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefusedAndLogged()
    {
        var a = new GameObject("A");
        var b = new GameObject("B", a.transform);
        a.transform.SetParent(b.transform);
        Assert.Null(a.transform.parent);
        Assert.True(scene.Host.Log.Contains(LogLevel.Error, "descendant"));
    }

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
        var root = new GameObject("View");
        var prefabs = new GameObject("Prefabs", root.transform);
        var balloon = new GameObject("Balloon", prefabs.transform);
        new GameObject("StateA", balloon.transform);
        new GameObject("Balloon", prefabs.transform); // a second of the same name: the first wins
        var hidden = new GameObject("Hidden", prefabs.transform);
        hidden.SetActive(false);
        new GameObject("Deep", hidden.transform);

        var found = root.transform.Find(path);
        Assert.Equal(expected, found?.name);
        if (expected == "Balloon") Assert.Same(balloon.transform, found);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new GameObject("P");
        var a = new GameObject("a", p.transform);
        var b = new GameObject("b", p.transform);
        var c = new GameObject("c", p.transform);
        c.transform.SetAsFirstSibling();
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, Enumerable.Range(0, 3).Select(i => p.transform.GetChild(i).name));
        Assert.Equal(1, b.transform.GetSiblingIndex());
    }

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
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{q} vs {back}");
    }

    [Fact]
    public void PositiveZTurnIsCounterClockwiseOnScreen()
    {
        var p = new GameObject("P");
        p.transform.localEulerAngles = new Vector3(0, 0, 90);
        var c = new GameObject("C", p.transform);
        c.transform.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(0, 1, 0), c.transform.position);
    }
}
