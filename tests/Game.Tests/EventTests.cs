/*
 * Checks binding, unbinding and firing of named events on an EventObject and on the static
 * GlobalEventSystem. The handlers add their names to a list, so an assertion on it shows both who
 * was called and in what order. xUnit gives each test a new list and a new owner, but the global
 * table is shared, so the test that uses it unbinds its handlers again.
 */
using Game.Core;

namespace Plinkaboo.Game.Tests;

public class EventTests
{
    readonly List<string> calls = new();
    readonly EventObject owner = new("Owner");

    void A(BaseEvent e) => calls.Add("A");
    void B(BaseEvent e) => calls.Add("B");

    [Fact]
    public void HandlersRunOnceEachInBindingOrderAndDuplicatesAreRefused()
    {
        Assert.True(owner.Bind("x", A));
        Assert.True(owner.Bind("x", B));
        Assert.False(owner.Bind("x", A)); // the same method of the same object
        var evt = new BaseEvent("x", 42);
        Assert.True(owner.Fire(evt));
        Assert.Equal(new[] { "A", "B" }, calls);
        Assert.Same(owner, evt.sender);
        Assert.Equal(42, evt.Parameters);
    }

    [Fact]
    public void UnbindingWithAFreshHandlerForTheSameMethodWorks()
    {
        owner.Bind("x", A);
        // Delegates are equal when target and method are equal, so a newly made handler finds the
        // bound one.
        Assert.True(owner.UnBind("x", new EventObjectHandler(A)));
        Assert.False(owner.UnBind("x", A));
        Assert.False(owner.UnBind("never", A));
        var other = new EventTests();
        owner.Bind("x", other.A);
        Assert.False(owner.UnBind("x", A)); // same method, other object
    }

    [Fact]
    public void NeverBoundNamesAndEmptiedNamesDifferOnAnObjectButNotGlobally()
    {
        var evt = new BaseEvent("none");
        Assert.False(owner.Fire(evt));
        Assert.Null(evt.sender);
        Assert.False(owner.HasEvent("none"));

        owner.Bind("x", A);
        owner.UnBind("x", A);
        // The name stays known after its last handler is gone, so firing it returns true and calls
        // nobody.
        Assert.True(owner.HasEvent("x"));
        Assert.True(owner.Fire(new BaseEvent("x")));
        Assert.Empty(calls);

        GlobalEventSystem.Bind("global.test", A);
        GlobalEventSystem.UnBind("global.test", A);
        var g = new BaseEvent("global.test") { sender = "kept" };
        // The global table treats an emptied name like one never bound, and firing returns false.
        Assert.False(GlobalEventSystem.Fire(g));
        Assert.True(GlobalEventSystem.Bind("global.test", B));
        Assert.True(GlobalEventSystem.Fire(g));
        // An EventObject writes itself into sender, while a global fire leaves what the caller put
        // there.
        Assert.Equal("kept", g.sender);
        GlobalEventSystem.UnBind("global.test", B);
    }

    [Fact]
    public void DeliveryWorksOnASnapshotSoHandlersMayChangeTheTableWhileItRuns()
    {
        void SelfRemoving(BaseEvent e)
        {
            calls.Add("self");
            owner.UnBind("x", SelfRemoving);
        }
        void RemovesB(BaseEvent e)
        {
            calls.Add("removesB");
            owner.UnBind("x", B);
            owner.Bind("x", A); // bound now: first called by the next fire
        }
        owner.Bind("x", SelfRemoving);
        owner.Bind("x", RemovesB);
        owner.Bind("x", B);
        owner.Fire(new BaseEvent("x"));
        // B still runs although it was unbound during this delivery, and A does not run yet.
        Assert.Equal(new[] { "self", "removesB", "B" }, calls);
        calls.Clear();
        owner.Fire(new BaseEvent("x"));
        // The table now holds RemovesB and A. Its repeated unbinding of B and binding of A are
        // refused and change nothing.
        Assert.Equal(new[] { "removesB", "A" }, calls);
    }

    [Fact]
    public void ANestedFireCompletesBeforeTheOuterDeliveryGoesOn()
    {
        owner.Bind("outer", _ => { calls.Add("outer1"); owner.Fire(new BaseEvent("inner")); });
        owner.Bind("outer", _ => calls.Add("outer2"));
        owner.Bind("inner", _ => calls.Add("inner"));
        owner.Fire(new BaseEvent("outer"));
        // Firing is a direct call, so the inner handlers finish before outer2 gets its turn.
        Assert.Equal(new[] { "outer1", "inner", "outer2" }, calls);
    }

    [Fact]
    public void AFailingHandlerStopsItsDeliveryAndReachesTheFirer()
    {
        owner.Bind("x", _ => throw new InvalidOperationException("handler failed"));
        owner.Bind("x", A);
        Assert.Throws<InvalidOperationException>(() => owner.Fire(new BaseEvent("x")));
        Assert.Empty(calls);
        owner.UnBind("x", A);
        owner.Bind("y", A);
        // The exception must not leave the object stuck in the middle of a delivery.
        Assert.True(owner.Fire(new BaseEvent("y"))); // the table is still usable
    }

    [Fact]
    public void ADestroyedObjectTakesNoMoreBindingsAndFiresNothing()
    {
        owner.Bind("x", A);
        owner.Destroy();
        Assert.Null(owner.Name);
        Assert.False(owner.Fire(new BaseEvent("x")));
        Assert.False(owner.Bind("x", B));
        // Destroying removes the bindings, so even a handler bound before is no longer found.
        Assert.False(owner.UnBind("x", A));
        Assert.False(owner.HasEvent("x"));
        Assert.Empty(calls);
    }

    [Fact]
    public void TheDefaultNameIsEventObject() => Assert.Equal("EventObject", new EventObject().Name);
}
