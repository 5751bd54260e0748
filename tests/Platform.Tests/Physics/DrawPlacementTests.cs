using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;
using static Tumbra.Platform.Tests.Physics.PhysicsKit;

namespace Tumbra.Platform.Tests.Physics;

/// <summary>Where a window draws bodies between fixed steps; game rules keep seeing the real placement.</summary>
public sealed class DrawPlacementTests : IDisposable
{
    private readonly TestHost _host = new();

    private EngineRuntime Runtime => _host.Runtime;

    public void Dispose() => _host.Dispose();

    private static Vector2 Drawn(SceneObject o, float fraction)
    {
        var m = o.GetDrawPlacement(fraction);
        return new Vector2(m.M31, m.M32);
    }

    private static float DrawnAngle(SceneObject o, float fraction)
    {
        var m = o.GetDrawPlacement(fraction);
        return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }

    [Fact]
    public void AFallingTurningBodyIsDrawnBetweenItsLastTwoStepsAndItsChildrenFollow()
    {
        var piece = PieceWithChildCollider(Runtime, "piece", new Vector2(0f, 10f), RigidBodyType2D.Dynamic);
        var child = piece.Children[0];
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        piece.Body().AngularVelocity = 90f;
        _host.StepFrames(20, Step);
        var before = piece.Xy();
        var angleBefore = piece.Rotation;
        var childBefore = child.Xy();
        _host.StepFrames(1, Step);
        var after = piece.Xy();
        Assert.True(after.Y < before.Y - 0.01f, "the piece falls");

        Assert.Equal(before, Drawn(piece, 0f));
        Assert.Equal(after, Drawn(piece, 1f));
        var half = Drawn(piece, 0.5f);
        Assert.Equal((before.Y + after.Y) / 2f, half.Y, 4);
        Assert.Equal(angleBefore, DrawnAngle(piece, 0f), 2);
        Assert.Equal((angleBefore + piece.Rotation) / 2f, DrawnAngle(piece, 0.5f), 2);

        // The child keeps its place on the piece: at fraction 0 it stands where it stood before the step.
        Assert.Equal(childBefore.X, Drawn(child, 0f).X, 4);
        Assert.Equal(childBefore.Y, Drawn(child, 0f).Y, 4);
        Assert.Equal(child.Xy(), Drawn(child, 1f));

        // The rules see the real placement whatever is drawn.
        Assert.Equal(after, piece.Xy());
    }

    [Fact]
    public void ABodyMovedByCodeOrJustMadeOrAsleepIsDrawnWhereItIs()
    {
        var moved = Box(Runtime, "moved", new Vector2(0f, 10f), Vector2.One);
        var sleeper = Box(Runtime, "sleeper", new Vector2(5f, 0.5f), Vector2.One);
        Ground(Runtime);
        _host.StepFrames(10, Step);

        // A teleport after the step: drawn at the new place at once, not slid there.
        moved.Position = new Vector3(3f, 20f, 0f);
        Assert.Equal(new Vector2(3f, 20f), Drawn(moved, 0f));

        // Made after the last step: nothing to draw it between.
        var fresh = Box(Runtime, "fresh", new Vector2(-3f, 10f), Vector2.One);
        Assert.Equal(new Vector2(-3f, 10f), Drawn(fresh, 0f));

        // After the teleport the next step slides from the new place, never from the old one.
        _host.StepFrames(1, Step);
        Assert.InRange(Drawn(moved, 0f).Y, 19.9f, 20.0001f);

        // A body that has gone to sleep on the ground is no longer moved by steps.
        _host.StepFrames(200, Step);
        Assert.False(sleeper.Body().IsAwake);
        Assert.Equal(sleeper.Xy(), Drawn(sleeper, 0.3f));
    }

    [Fact]
    public void TheClockTellsHowFarThePictureIsIntoTheNextStep()
    {
        _host.StepFrames(1, Step);
        Assert.Equal(0f, Runtime.Clock.FixedStepFraction, 4);
        _host.StepFrames(1, 0.01);
        Assert.Equal(0.5f, Runtime.Clock.FixedStepFraction, 4);
        _host.StepFrames(1, 1.0 / 60.0);
        Assert.Equal(((0.01 + (1.0 / 60.0)) - 0.02) / 0.02, Runtime.Clock.FixedStepFraction, 3);
    }
}
