/*
 * Checks how a 2D rigid body and its scene object drive each other over simulated time. Each test
 * builds boxes in the host's runtime, steps that host by a fixed frame time, then compares the
 * object's placement with the body's own position, velocity or mass. The frame time works out at
 * 0.02 seconds, since 25 frames are half a second, and the expected ranges depend on it. Body
 * changes are read after at least one step, which is when the simulation writes them back to the
 * object.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;
using static Tumbra.Platform.Tests.Physics.PhysicsKit;

namespace Tumbra.Platform.Tests.Physics;

public sealed class RigidBodyTests : IDisposable
{
    private readonly TestHost _host = new();

    private EngineRuntime Runtime => _host.Runtime;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void KinematicBodyHoldsUntilMadeDynamicThenFallsAndHoldsAgainWhenResetToKinematicWithoutVelocity()
    {
        var box = Box(Runtime, "box", new Vector2(0f, 5f), Vector2.One, RigidBodyType2D.Kinematic);
        var rb = box.Body();

        _host.StepFrames(50, Step);
        Assert.Equal(new Vector2(0f, 5f), box.Xy());
        Assert.Equal(Vector2.Zero, rb.Velocity);

        rb.IsKinematic = false;
        // In 25 frames of 0.02 s, exact free fall gives 0.5 * 9.8 * 0.25 = 1.23 units. Adding
        // gravity before each move gives about 1.27, so the range below leaves room for the
        // integration method.
        _host.StepFrames(25, Step);
        // Half a second of free fall: about 1.2 units down and 4.9 units per second.
        Assert.InRange(box.Position.Y, 3.7f, 3.85f);
        Assert.InRange(rb.Velocity.Y, -5f, -4.8f);

        rb.IsKinematic = true;
        // A kinematic body still moves by its velocity, so any speed left from the fall would
        // carry it away from the held place.
        rb.Velocity = Vector2.Zero;
        var held = box.Xy();
        _host.StepFrames(50, Step);
        Assert.Equal(held, box.Xy());
        Assert.Equal(held, rb.Position);
    }

    [Fact]
    public void KinematicBodyMovesByItsVelocityAndTurnsInDegreesPerSecond()
    {
        var box = Box(Runtime, "box", Vector2.Zero, Vector2.One, RigidBodyType2D.Kinematic);
        var rb = box.Body();
        rb.Velocity = new Vector2(2f, 0f);
        rb.AngularVelocity = 90f;

        _host.StepFrames(50, Step);

        // Fifty frames make one second, so 2 units per second gives x = 2 and 90 degrees per
        // second gives a quarter turn.
        Assert.Equal(2f, box.Position.X, 3);
        Assert.Equal(0f, box.Position.Y, 5);
        Assert.Equal(90f, box.Rotation, 2);
        Assert.Equal(90f, rb.AngularVelocity, 3);
    }

    [Fact]
    public void GravityScaleSetsHowFastABodyFalls()
    {
        var still = Box(Runtime, "zero", new Vector2(-5f, 10f), Vector2.One);
        var normal = Box(Runtime, "one", new Vector2(0f, 10f), Vector2.One);
        var double_ = Box(Runtime, "two", new Vector2(5f, 10f), Vector2.One);
        still.Body().GravityScale = 0f;
        double_.Body().GravityScale = 2f;

        _host.StepFrames(25, Step);

        Assert.Equal(10f, still.Position.Y);
        var drop = 10f - normal.Position.Y;
        // Distance grows in proportion to gravity, so twice the scale must give twice the drop,
        // within one percent. Comparing with the normal box keeps the check free of the exact
        // gravity value.
        Assert.InRange(10f - double_.Position.Y, drop * 1.98f, drop * 2.02f);
    }

    [Fact]
    public void MassIsSpreadOverTheCollidersAndKeptWhenTheShapeGrows()
    {
        var box = Box(Runtime, "box", Vector2.Zero, Vector2.One);
        var rb = box.Body();
        rb.GravityScale = 0f;
        _host.StepFrames(1, Step);
        Assert.Equal(1f, rb.SimulatedMass, 4);

        // The scale makes the area six times as large. The total must still be the 2.5 set on the
        // body, so the density has to be worked out again from mass and area.
        box.LocalScale = new Vector3(3f, 2f, 1f);
        rb.Mass = 2.5f;
        _host.StepFrames(1, Step);
        Assert.Equal(2.5f, rb.SimulatedMass, 4);
    }

    [Fact]
    public void PlacementIsWrittenBackThroughARotatedParentAndCodeMovesTeleportTheBody()
    {
        var parent = new SceneObject(Runtime, "parent") { Position = new Vector3(10f, 0f, 0f), LocalEulerAngles = new Vector3(0f, 0f, 90f) };
        var child = new SceneObject(Runtime, "child");
        // Without keeping the world placement, the local position set next is read in the parent's
        // turned axes: (1, 0) turns to (0, 1), which puts the child at (10, 1) in the world.
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1f, 0f, 2f);
        child.AddBehaviour(new RigidBody2D());
        child.AddBehaviour(new BoxCollider2D());
        Assert.Equal(10f, child.Position.X, 4);
        Assert.Equal(1f, child.Position.Y, 4);

        _host.StepFrames(10, Step);

        var rb = child.Body();
        Assert.Equal(10f, child.Position.X, 3);
        Assert.True(child.Position.Y < 0.9f);
        Assert.Equal(rb.Position.Y, child.Position.Y, 4);
        Assert.Equal(90f, child.Rotation, 2);
        // The simulation is flat, so writing the placement back must leave the local depth of 2
        // alone.
        Assert.Equal(2f, child.LocalPosition.Z);

        var speed = rb.Velocity;
        child.Position = new Vector3(-3f, 20f, 2f);
        _host.StepFrames(1, Step);
        Assert.Equal(-3f, rb.Position.X, 3);
        Assert.InRange(rb.Position.Y, 19.9f, 20f);
        // After ten frames the body falls at about 2 units per second. A teleport that cleared the
        // velocity would leave only one frame of gravity, about 0.2, and this would fail.
        Assert.True(rb.Velocity.Y < speed.Y, "a teleport keeps the velocity");
    }

    [Fact]
    public void AnInactiveBodyTakesNoPartAndComesBackStillAtItsNewPlace()
    {
        var ground = Ground(Runtime);
        var box = Box(Runtime, "box", new Vector2(0f, 5f), Vector2.One);
        var rb = box.Body();
        _host.StepFrames(20, Step);
        Assert.True(rb.Velocity.Y < -3f);

        // As the object pool returns a piece: kinematic, inactive, at the origin.
        rb.IsKinematic = true;
        box.SetActive(false);
        box.Position = Vector3.Zero;
        var world = PhysicsWorld2D.For(Runtime);
        // The ground is still active here, so a count of zero also shows that it does not count as
        // a body.
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        // The point lies inside the unit box now centred on the origin, so only a box taken out of
        // the queries gives null.
        Assert.Null(world.OverlapPoint(new Vector2(0f, 0.4f)));
        _host.StepFrames(10, Step);

        box.Position = new Vector3(3f, 2f, 0f);
        box.SetActive(true);
        _host.StepFrames(30, Step);
        Assert.Equal(new Vector2(3f, 2f), box.Xy());
        Assert.Equal(Vector2.Zero, rb.Velocity);

        // An inactive ground lets a dynamic body fall through it.
        ground.SetActive(false);
        rb.IsKinematic = false;
        _host.StepFrames(50, Step);
        // One second of fall from y = 2 covers about 5 units and ends near -3, well below the
        // limit.
        Assert.True(box.Position.Y < -2f);
    }

    [Fact]
    public void AColliderAddedBeforeItsBodyStillMovesWithIt()
    {
        var obj = new SceneObject(Runtime, "late body") { Position = new Vector3(0f, 5f, 0f) };
        var collider = obj.AddBehaviour(new BoxCollider2D());
        // This step runs the collider without a body, so the body added next has to take over a
        // collider the world already knows.
        _host.StepFrames(1, Step);
        Assert.Null(collider.AttachedRigidBody);

        var rb = obj.AddBehaviour(new RigidBody2D());
        _host.StepFrames(10, Step);

        Assert.Same(rb, collider.AttachedRigidBody);
        Assert.True(obj.Position.Y < 5f);
        Assert.Same(obj, PhysicsWorld2D.For(Runtime).Raycast(obj.Xy(), Vector2.Zero).SceneObject);
    }
}
