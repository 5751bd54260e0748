/*
 * Checks point and ray queries against the physics world, through both PhysicsWorld2D and the
 * static Physics2D. Most scenes are queried without stepping, because queries must see objects as
 * they stand now, including ones just made, moved or switched off. A ray with zero direction
 * serves as a point query.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;
using static Tumbra.Platform.Tests.Physics.PhysicsKit;

namespace Tumbra.Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly TestHost _host = new();

    private EngineRuntime Runtime => _host.Runtime;

    private PhysicsWorld2D World => PhysicsWorld2D.For(Runtime);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APointQueryFindsThePieceUnderThePointAndItsBodyObjectButNotBesideItOrWhenInactive()
    {
        // The unit box around (1, 1) covers 0.5..1.5 on both axes, so (1.3, 0.7) is inside and x =
        // 1.6 is just outside.
        var piece = PieceWithChildCollider(Runtime, "piece", new Vector2(1f, 1f), RigidBodyType2D.Kinematic);

        // Found at once, before any physics step has run.
        var hit = World.Raycast(new Vector2(1.3f, 0.7f), Vector2.Zero, 0f);
        Assert.True(hit);
        Assert.Same(piece.Children[0], hit.Collider!.SceneObject);
        Assert.Same(piece, hit.SceneObject);
        Assert.Same(piece.Body(), hit.RigidBody);

        Assert.False(World.Raycast(new Vector2(1.6f, 1f), Vector2.Zero, 0f));

        // Either object can hide the collider: first the parent is inactive, then the parent is
        // active and the child is not.
        piece.SetActive(false);
        Assert.False(World.Raycast(new Vector2(1f, 1f), Vector2.Zero, 0f));
        piece.Children[0].SetActive(true);
        piece.SetActive(true);
        piece.Children[0].SetActive(false);
        Assert.Null(World.OverlapPoint(new Vector2(1f, 1f)));
        piece.Children[0].SetActive(true);
        Assert.NotNull(World.OverlapPoint(new Vector2(1f, 1f)));
    }

    [Fact]
    public void AQueryFollowsObjectsMovedByCodeAndAColliderWithoutBodyAnswersWithItsOwnObject()
    {
        var piece = PieceWithChildCollider(Runtime, "piece", Vector2.Zero, RigidBodyType2D.Kinematic);
        var wall = new SceneObject(Runtime, "wall") { Position = new Vector3(-4f, 0f, 0f) };
        wall.AddBehaviour(new BoxCollider2D());
        _host.StepFrames(2, Step);

        // Moved after the last step, so the query has to find the new place and no longer the old
        // one by itself.
        piece.Position = new Vector3(5f, 5f, 0f);
        Assert.Same(piece, Physics2D.Raycast(new Vector2(5f, 5f), Vector2.Zero).SceneObject);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));

        var onWall = Physics2D.Raycast(new Vector2(-4f, 0f), Vector2.Zero);
        Assert.Same(wall, onWall.SceneObject);
        // Without a rigid body there is no body object to report, so the wall itself is the
        // answer.
        Assert.Null(onWall.RigidBody);
    }

    [Fact]
    public void ASolidColliderWinsOverATriggerAndTriggersCanBeLeftOut()
    {
        var zone = new SceneObject(Runtime, "zone");
        var zoneCollider = zone.AddBehaviour(new BoxCollider2D { Size = new Vector2(10f, 10f), IsTrigger = true });
        var piece = PieceWithChildCollider(Runtime, "piece", new Vector2(2f, 2f), RigidBodyType2D.Kinematic);

        // The zone covers -5..5 on both axes, so both colliders lie under (2, 2) and the solid one
        // is preferred; at (-2, -2) there is only the trigger.
        Assert.Same(piece, World.Raycast(new Vector2(2f, 2f), Vector2.Zero).SceneObject);
        Assert.Same(zoneCollider, World.OverlapPoint(new Vector2(-2f, -2f)));
        Assert.Null(World.OverlapPoint(new Vector2(-2f, -2f), includeTriggers: false));
        var all = new List<Collider2D>();
        // The call returns the count and fills the list; here the trigger is included beside the
        // solid collider.
        Assert.Equal(2, World.OverlapPointAll(new Vector2(2f, 2f), all));
    }

    [Fact]
    public void ARayStopsAtTheFirstColliderOnItsWay()
    {
        var near = PieceWithChildCollider(Runtime, "near", new Vector2(1f, 0f), RigidBodyType2D.Kinematic);
        PieceWithChildCollider(Runtime, "far", new Vector2(4f, 0f), RigidBodyType2D.Kinematic);

        var hit = World.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 20f);
        Assert.Same(near, hit.SceneObject);
        // From x = -5 to the near box's left face at 0.5 is 5.5. The far box, with its face at
        // 3.5, is also within the 20 units, so the nearer hit must win.
        Assert.Equal(5.5f, hit.Distance, 2);
        Assert.Equal(0.5f, hit.Point.X, 2);
        Assert.Equal(-1f, hit.Normal.X, 3);

        // Five units end at x = 0, half a unit short of the face.
        Assert.False(World.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 5f));
        Assert.False(World.Raycast(new Vector2(-5f, 0f), -Vector2.UnitX));
    }
}
