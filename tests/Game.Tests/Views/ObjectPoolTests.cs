/*
 * Checks ObjectPool, which keeps lists of ready-made scene objects by key. The constructor
 * registers a box template that counts how often it is built, then gives the pool a root object to
 * hold idle instances. Tests register a key, take instances with GetObject and give them back, and
 * look into objectMap to see what the pool holds. Init must come before registration, because it
 * sets the parent and empties the map.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Views;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();
    private readonly SceneObject _root;
    /// <summary>
    /// Counts how often the box template was built, which shows whether a call made a new instance
    /// or used one already there.
    /// </summary>
    private int _made;

    public ObjectPoolTests()
    {
        FreshState.All();
        SceneTemplates.Register("Templates/box", new SceneTemplate("box", root =>
        {
            _made++;
            // Must equal the key the tests register, because ReturnObject on the instance takes no
            // key and goes by this one.
            root.AddBehaviour<PooledObject>().objectKey = "box";
            root.AddBehaviour<RigidBody2D>().IsKinematic = true;
            new SceneObject("Collider").SetParent(root, keepWorldPlacement: false);
            root.Children[0].AddBehaviour<BoxCollider2D>();
        }));
        _root = new SceneObject("Main");
        Pool.Init(_root);
    }

    /// <summary>
    /// Fetched again at each use, so the tests keep no instance of their own across a reset.
    /// </summary>
    private static ObjectPool Pool => ObjectPool.GetInstance();

    public void Dispose()
    {
        FreshState.All();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Asking for 0 gives the default of 5 instances, not an empty list.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 5)]
    public void Registration_makes_the_instances_up_front_inactive_under_the_parent(int asked, int made)
    {
        Pool.RegisterObject("Templates/box", "box", asked);

        var list = Pool.objectMap["box"];
        Assert.Equal(made, list.poolSize);
        Assert.Equal(made, list.sceneObjectList.Count);
        Assert.All(list.sceneObjectList, o => Assert.True(o.Parent == _root && !o.ActiveSelf));
    }

    [Fact]
    public void Registering_a_key_again_keeps_its_first_list_and_makes_nothing()
    {
        Pool.RegisterObject("Templates/box", "box", 2);
        var first = Pool.objectMap["box"];

        Pool.RegisterObject("Templates/box", "box", 4);

        Assert.Same(first, Pool.objectMap["box"]);
        // Still 2: the second call neither builds its 4 instances nor adds to the first list.
        Assert.Equal(2, _made);
    }

    [Fact]
    public void An_exhausted_key_grows_by_one_and_everything_taken_comes_back()
    {
        Pool.RegisterObject("Templates/box", "box", 5);

        // Six are taken from a list of five, so the last has to be built on request. Instances
        // come out inactive and it is up to the caller to activate them.
        var taken = Enumerable.Range(0, 6).Select(_ => Pool.GetObject("box")!).ToList();

        Assert.Equal(6, _made);
        Assert.Equal(6, taken.Distinct().Count());
        Assert.All(taken, o => Assert.False(o.ActiveSelf));
        foreach (var o in taken)
        {
            Pool.ReturnObject(o, "box");
        }

        // The list keeps the extra instance and does not shrink back to the five registered.
        Assert.Equal(6, Pool.objectMap["box"].sceneObjectList.Count);
    }

    [Fact]
    public void A_returned_instance_is_reset_hidden_frozen_and_handed_out_first()
    {
        Pool.RegisterObject("Templates/box", "box", 2);
        var view = Pool.GetObject("box")!;
        var other = new SceneObject("Endless Game");
        other.LocalPosition = new Vector3(1f, 1f, 0f);
        // The new parent is off the origin, and the placement below changes position, rotation and
        // scale, so a reset that missed one of them would show.
        view.SetParent(other, keepWorldPlacement: true);
        view.SetActive(true);
        view.SetLocalPlacement(new Vector3(2f, -3f, 1f), new Vector3(0f, 0f, 40f), new Vector3(2f, 0.5f, 1f));
        var body = view.GetBehaviour<RigidBody2D>()!;
        // A body that is not kinematic picks up speed while time runs. Without that, the check for
        // zero velocity after the return would prove nothing.
        body.IsKinematic = false;
        _host.StepSeconds(0.1);
        Assert.NotEqual(Vector2.Zero, body.Velocity);

        view.GetBehaviour<PooledObject>()!.ReturnObject();

        Assert.Same(_root, view.Parent);
        Assert.False(view.ActiveSelf);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0f, body.AngularVelocity);
        Assert.Equal(Vector3.Zero, view.Position);
        Assert.Equal(Vector3.One, view.LocalScale);
        Assert.Equal(Vector3.Zero, view.EulerAngles);
        // One instance was never taken and is still waiting, yet the one just returned comes out
        // first.
        Assert.Same(view, Pool.GetObject("box"));
    }

    [Fact]
    public void An_unregistered_key_raises_the_missing_key_error()
    {
        Pool.RegisterObject("Templates/box", "box", 1);
        Pool.UnRegisterObject("box");

        // A key that was removed behaves like one never registered: it throws, whereas a
        // registered key with nothing to give returns null.
        Assert.Throws<KeyNotFoundException>(() => Pool.GetObject("box"));
        Assert.Throws<KeyNotFoundException>(() => Pool.GetObject("never"));
    }

    [Fact]
    public void Init_starts_an_empty_map_and_leaves_earlier_instances_where_they_are()
    {
        Pool.RegisterObject("Templates/box", "box", 2);
        // Copied into a list of its own, so the instances can still be reached after Init has
        // emptied the map.
        var earlier = Pool.objectMap["box"].sceneObjectList.ToList();
        var newRoot = new SceneObject("Main 2");

        Pool.Init(newRoot);

        Assert.Empty(Pool.objectMap);
        Assert.Same(newRoot, Pool.parent);
        Assert.All(earlier, o => Assert.Same(_root, o.Parent));
    }

    [Fact]
    public void A_template_that_fails_or_is_missing_is_logged_and_an_empty_list_hands_out_nothing()
    {
        var fail = true;
        SceneTemplates.Register("Templates/flaky", new SceneTemplate("flaky", _ =>
        {
            // The template reads the captured variable each time it is built, so clearing it later
            // repairs a template that is already registered.
            if (fail)
            {
                throw new InvalidOperationException("broken part");
            }
        }));

        Pool.RegisterObject("Templates/flaky", "flaky", 2);
        Pool.RegisterObject("Templates/none", "none", 1);

        Assert.Empty(Pool.objectMap["flaky"].sceneObjectList);
        Assert.Null(Pool.GetObject("flaky"));
        Assert.Null(Pool.GetObject("none"));
        // Two of the errors come from the two instances asked for at registration, and the third
        // from GetObject, which tried to build one for the empty list.
        Assert.Equal(3, _log.Messages(LogChannel.Error).Count(m => m.Contains("failed to instantiate: broken part", StringComparison.Ordinal)));
        Assert.True(_log.Contains(LogChannel.Error, "no template at \"Templates/none\""));

        // Once the template works again the list grows on request.
        fail = false;
        // The key stayed registered through the failures, so no new registration is needed.
        Assert.NotNull(Pool.GetObject("flaky"));
    }

    [Fact]
    public void An_instance_destroyed_behind_the_pools_back_is_never_handed_out()
    {
        Pool.RegisterObject("Templates/box", "box", 2);
        var list = Pool.objectMap["box"].sceneObjectList;
        var alive = list[0];
        // Destroyed directly, so the pool is not told. Two requests now meet a single live
        // instance, and the second must be answered with a newly built one.
        list[1].Destroy();

        Assert.Same(alive, Pool.GetObject("box"));
        var fresh = Pool.GetObject("box")!;
        Assert.True(fresh.IsAlive);
        Assert.NotSame(alive, fresh);
    }
}
