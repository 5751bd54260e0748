/*
 * Checks which objects hear collision and trigger callbacks, in what order, and with what data. A
 * typical test attaches a ContactRecorder to one or both sides, steps the TestHost one fixed step
 * per frame, and reads back what was recorded. Enter, stay and exit are compared by fixed step
 * number, so the frame counts in the tests matter. StayCounter and Thrower cover listeners that
 * come and go or fail.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;
using static Tumbra.Platform.Tests.Physics.PhysicsKit;

namespace Tumbra.Platform.Tests.Physics;

public sealed class ContactCallbackTests : IDisposable
{
    private readonly TestHost _host = new();

    private EngineRuntime Runtime => _host.Runtime;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ABodyFallingThroughASensorEntersThenExitsOnBothSidesInsideTheFixedStep()
    {
        var sensor = new SceneObject(Runtime, "sensor") { Position = new Vector3(0f, 0f, 0f) };
        var sensorCollider = sensor.AddBehaviour(new BoxCollider2D { Size = new Vector2(4f, 0.5f), IsTrigger = true });
        var onSensor = sensor.AddBehaviour<ContactRecorder>();
        // The sensor spans y -0.25..0.25 and the ball has radius 0.25, so they overlap while the
        // ball's centre is between 0.5 and -0.5. Falling from 2, it passes through well within the
        // 100 steps, which are two seconds.
        var ball = Ball(Runtime, "ball", new Vector2(0f, 2f), 0.25f);
        var onBall = ball.AddBehaviour<ContactRecorder>();

        _host.StepFrames(100, Step);

        // Stays are left out here because their number depends on the speed of the fall; they are
        // counted below.
        Assert.Equal(["trigger-enter", "trigger-exit"], onSensor.Events.Where(e => e.Kind != "trigger-stay").Select(e => e.Kind));
        Assert.Equal(["trigger-enter", "trigger-exit"], onBall.Events.Where(e => e.Kind != "trigger-stay").Select(e => e.Kind));
        Assert.All(onSensor.Events, e => Assert.Same(ball.GetBehaviour<Collider2D>(), e.Other));
        Assert.All(onBall.Events, e => Assert.Same(sensorCollider, e.Other));
        Assert.All(onSensor.Events.Concat(onBall.Events), e => Assert.True(e.InFixedStep));
        var enter = onSensor.Of("trigger-enter").Single().FixedStep;
        var exit = onSensor.Of("trigger-exit").Single().FixedStep;
        Assert.True(exit > enter + 1);
        // Stays fill the steps strictly between enter and exit: an enter in step 28 and an exit in
        // step 36 would leave 7.
        Assert.Equal(exit - enter - 1, onSensor.Of("trigger-stay").Count());
        Assert.DoesNotContain(onSensor.Events.Concat(onBall.Events), e => e.Kind.StartsWith("collision", StringComparison.Ordinal));
        Assert.True(ball.Position.Y < -1f, "a trigger does not stop anything");
    }

    [Fact]
    public void ATriggerOnAChildColliderReachesTheBodyObjectTheChildAndTheSensor()
    {
        var border = new SceneObject(Runtime, "border") { Position = new Vector3(0f, -3f, 0f) };
        border.AddBehaviour(new BoxCollider2D { Size = new Vector2(10f, 1f), IsTrigger = true });
        var onBorder = border.AddBehaviour<ContactRecorder>();
        var piece = PieceWithChildCollider(Runtime, "piece", new Vector2(0f, 0f), RigidBodyType2D.Dynamic);
        var shape = piece.Children[0];
        var onPiece = piece.AddBehaviour<ContactRecorder>();
        var onShape = shape.AddBehaviour<ContactRecorder>();

        _host.StepFrames(100, Step);

        var entered = onBorder.Of("trigger-enter").Single();
        // The collider reported is the child's, while OtherObject is the object that carries the
        // body, here the parent.
        Assert.Same(shape, entered.Other.SceneObject);
        Assert.Same(piece, entered.Other.SceneObject.Parent);
        Assert.Same(piece, entered.OtherObject);
        Assert.Single(onBorder.Of("trigger-exit"));
        Assert.Single(onPiece.Of("trigger-enter"));
        Assert.Single(onShape.Of("trigger-enter"));
        Assert.Single(onPiece.Of("trigger-exit"));
    }

    [Fact]
    public void ALandingCarriesTheImpactSpeedAndContactPointsAndStaysWhileResting()
    {
        var ground = Ground(Runtime);
        var onGround = ground.AddBehaviour<ContactRecorder>();
        // With radius 0.5 the ball's underside starts at y = 5, which gives the five units of
        // fall. The 250 steps are five seconds, enough to land in the first second or so and then
        // fall asleep.
        var ball = Ball(Runtime, "ball", new Vector2(1f, 5.5f), 0.5f);
        var onBall = ball.AddBehaviour<ContactRecorder>();

        _host.StepFrames(250, Step);

        // Five units of free fall: sqrt(2 * 9.81 * 5) = 9.9 units per second.
        var hit = onBall.Of("collision-enter").Single();
        Assert.InRange(hit.RelativeVelocity.Length(), 9.5f, 10.5f);
        // Relative velocity is the other side's minus the listener's own: 0 - (-9.9) gives about
        // +9.9 for the ball, and the ground gets the exact negative.
        Assert.True(hit.RelativeVelocity.Y > 9f, "the ground comes up at the ball");
        var point = Assert.Single(hit.Points);
        Assert.Equal(1f, point.Point.X, 1);
        Assert.InRange(point.Point.Y, -0.1f, 0.1f);
        // The normal points towards the listener: up for the ball, down for the ground.
        Assert.Equal(1f, point.Normal.Y, 3);
        Assert.Same(ground, hit.OtherObject);

        var felt = onGround.Of("collision-enter").Single();
        Assert.Equal(-hit.RelativeVelocity, felt.RelativeVelocity);
        Assert.Equal(-1f, Assert.Single(felt.Points).Normal.Y, 3);
        Assert.Same(ball, felt.OtherObject);
        Assert.Equal(hit.FixedStep, felt.FixedStep);

        // Resting, asleep, and still reported every step.
        Assert.False(ball.Body().IsAwake);
        // Copied to a list because Of is evaluated afresh on use; the count must stay fixed for
        // the comparison after the ball is switched off.
        var stays = onGround.Of("collision-stay").ToList();
        // One stay for each step after the enter: an enter in step 51 of 250 gives 199. This
        // relies on the step count read in a callback already including the running step.
        Assert.Equal(_host.Runtime.Clock.FixedStepCount - hit.FixedStep, stays.Count);
        Assert.True(stays[^1].RelativeVelocity.Length() < 0.001f);

        // Switching the ball off ends the contact for the ground only; the inactive ball hears no
        // exit. The later steps check that the exit is not repeated and that no stay follows.
        ball.SetActive(false);
        _host.StepFrames(1, Step);
        Assert.Single(onGround.Of("collision-exit"));
        Assert.Empty(onBall.Of("collision-exit"));
        _host.StepFrames(5, Step);
        Assert.Single(onGround.Of("collision-exit"));
        Assert.Equal(stays.Count, onGround.Of("collision-stay").Count());
    }

    [Fact]
    public void ContactsRebuiltBetweenStepsKeepThePairTouchingWithoutAnExit()
    {
        Ground(Runtime);
        var lower = Box(Runtime, "lower", new Vector2(0f, 0.5f), Vector2.One);
        var onLower = lower.AddBehaviour<ContactRecorder>();
        var upper = Box(Runtime, "upper", new Vector2(0f, 1.5f), Vector2.One);
        _host.StepFrames(30, Step);

        // Switching the body type and rescaling both make the physics drop and re-find the contacts.
        upper.Body().IsKinematic = true;
        upper.Body().IsKinematic = false;
        _host.StepFrames(5, Step);
        upper.LocalScale = new Vector3(1.02f, 1f, 1f);
        _host.StepFrames(5, Step);

        var withUpper = onLower.Events.Where(e => e.OtherObject == upper).ToList();
        Assert.Single(withUpper, e => e.Kind == "collision-enter");
        Assert.DoesNotContain(withUpper, e => e.Kind == "collision-exit");
        // The boxes touch from the start, so of the 30 + 5 + 5 steps the first is the enter and
        // the other 39 are stays.
        Assert.Equal(39, withUpper.Count(e => e.Kind == "collision-stay"));
    }

    [Fact]
    public void KinematicBodiesDoNotCollideWithStillOnesUntilTheyTurnDynamic()
    {
        var ground = Ground(Runtime);
        var onGround = ground.AddBehaviour<ContactRecorder>();
        var box = Box(Runtime, "box", new Vector2(0f, 0.5f), Vector2.One, RigidBodyType2D.Kinematic);
        _host.StepFrames(10, Step);
        Assert.Empty(onGround.Events);

        // The box already rests against the ground, so the contact begins through the type change
        // alone, with hardly any speed.
        box.Body().IsKinematic = false;
        _host.StepFrames(10, Step);
        var enter = onGround.Of("collision-enter").Single();
        Assert.True(enter.RelativeVelocity.Length() < 0.5f, "a piece that wakes in place lands softly");
    }

    [Fact]
    public void DestroyingATouchingBodyEndsItsContactsForTheOtherSide()
    {
        var ground = Ground(Runtime);
        var onGround = ground.AddBehaviour<ContactRecorder>();
        var box = Box(Runtime, "box", new Vector2(0f, 0.5f), Vector2.One);
        _host.StepFrames(5, Step);

        box.Destroy();
        // More than one frame is needed: the box is removed at the end of the first, after its
        // fixed step, so the exit can only come in a later one.
        _host.StepFrames(3, Step);

        Assert.Single(onGround.Of("collision-exit"));
        // The ground is a collider without a rigid body, so it does not count here.
        Assert.Equal(0, PhysicsWorld2D.For(Runtime).BodyCount);
        Assert.Equal(0, PhysicsWorld2D.For(Runtime).TouchingPairCount);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHearTheCollision()
    {
        // Capturing has to begin before the steps, or the logged failure would be missed.
        using var log = new LogCapture();
        Ground(Runtime);
        var ball = Ball(Runtime, "ball", new Vector2(0f, 1f));
        ball.AddBehaviour<Thrower>();
        var recorder = ball.AddBehaviour<ContactRecorder>();

        _host.StepFrames(60, Step);

        Assert.Single(recorder.Of("collision-enter"));
        Assert.True(log.Contains(LogChannel.Error, "Thrower on 'ball' failed in its collision enter callback"));
    }

    [Fact]
    public void AStayListenerAddedDuringAContactHearsItUntilItIsRemovedOrDisabled()
    {
        var ground = Ground(Runtime);
        var ball = Ball(Runtime, "ball", new Vector2(0f, 0.5f));
        _host.StepFrames(30, Step);

        var counter = ground.AddBehaviour<StayCounter>();
        _host.StepFrames(5, Step);
        // The contact began before the counter was added, so stays must not depend on having heard
        // the enter.
        Assert.Equal(5, counter.Stays);
        Assert.Same(ball, counter.LastOther);

        counter.Enabled = false;
        _host.StepFrames(3, Step);
        counter.Enabled = true;
        _host.StepFrames(2, Step);
        // 5 + 2: the three steps spent disabled are not made up for later.
        Assert.Equal(7, counter.Stays);

        // Destruction takes effect at the end of the next frame, after its fixed step.
        counter.Destroy();
        _host.StepFrames(3, Step);
        // Only the first of the three steps is still heard, which takes 7 to 8.
        Assert.Equal(8, counter.Stays);
    }

    /// <summary>
    /// Handles stay alone; the interface lets a handler leave out the callbacks it does not need.
    /// </summary>
    private sealed class StayCounter : Behaviour, ICollisionHandler
    {
        public int Stays { get; private set; }

        public SceneObject? LastOther { get; private set; }

        public void OnCollisionStay2D(Collision2D collision)
        {
            Stays++;
            LastOther = collision.SceneObject;
        }
    }

    private sealed class Thrower : Behaviour, ICollisionHandler
    {
        public void OnCollisionEnter2D(Collision2D collision) => throw new InvalidOperationException("boom");
    }
}
