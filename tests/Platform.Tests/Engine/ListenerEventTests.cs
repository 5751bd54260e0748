/*
 * Covers listener lists and the search for a behaviour by its type. The first two tests check call
 * order, removal, additions during a raise and exceptions, and the last one builds a small object
 * tree on a TestHost and searches it.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class ListenerEventTests
{
    [Fact]
    public void Listeners_run_in_order_of_addition_and_remove_takes_the_last_equal_one()
    {
        var calls = new List<string>();
        var list = new ListenerEvent<int, string>();
        Action<int, string> a = (n, s) => calls.Add("a" + n + s);
        Action<int, string> b = (n, s) => calls.Add("b" + n + s);
        list.AddListener(a);
        list.AddListener(b);
        list.AddListener(a);

        list.Invoke(1, "x");
        // The list is a, b, a. Taking the last a leaves a, b, so the next raise logs "a2y" then
        // "b2y"; taking the first would swap them.
        list.RemoveListener(a);
        list.Invoke(2, "y");
        list.RemoveAllListeners();
        list.Invoke(3, "z");

        Assert.Equal(new[] { "a1x", "b1x", "a1x", "a2y", "b2y" }, calls);
        Assert.Equal(0, list.ListenerCount);
    }

    [Fact]
    public void A_listener_added_while_raising_waits_and_a_throwing_one_reaches_the_caller()
    {
        var calls = new List<int>();
        var list = new ListenerEvent<int>();
        list.AddListener(n =>
        {
            calls.Add(n);
            // Runs during the raise, so the new listener must not be called for 1, or -1 would
            // appear in the list.
            list.AddListener(m => calls.Add(-m));
        });

        list.Invoke(1);
        Assert.Equal(new[] { 1 }, calls);

        list.AddListener(_ => throw new InvalidOperationException("listener"));
        Assert.Throws<InvalidOperationException>(() => list.Invoke(2));
    }

    [Fact]
    public void A_behaviour_is_found_by_type_in_the_loaded_scenes_active_objects_only()
    {
        using var host = new TestHost();
        var hidden = new SceneObject("hidden");
        hidden.AddBehaviour(new Marker());
        hidden.SetActive(false);
        Assert.Null(host.Runtime.Scenes.FindBehaviour<Marker>());

        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var marker = child.AddBehaviour(new Marker());

        // The hidden object still exists, so the search has to pass over it and go down to a child
        // of an active parent.
        Assert.Same(marker, host.Runtime.Scenes.FindBehaviour<Marker>());
    }

    private sealed class Marker : Behaviour
    {
    }
}
