/*
 * Checks how box and polygon colliders turn into physics shapes, and how those shapes follow the
 * scale of their objects. The tests build scenes with PhysicsKit or the local Ramp helper, step
 * the TestHost where time must pass, and then probe points through World or compare resting and
 * rolling positions. Step is 0.02 seconds, so 60 frames are 1.2 seconds of simulation.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;
using static Tumbra.Platform.Tests.Physics.PhysicsKit;

namespace Tumbra.Platform.Tests.Physics;

public sealed class ColliderShapeTests : IDisposable
{
    private readonly TestHost _host = new();

    private EngineRuntime Runtime => _host.Runtime;

    private PhysicsWorld2D World => PhysicsWorld2D.For(Runtime);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With x scale 2 the box spans 0..2, so 1.5 hits; with -2 it spans -2..0, so 1.5 misses and
    /// -1.5 hits. A z scale of 0 changes nothing, but an x scale of 0 leaves no area, so even x = 0
    /// misses.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Scales => new()
    {
        // scale, probe x, hit: the unit box with offset (0.5, 0) spans x 0..1 unscaled.
        { new Vector3(1f, 1f, 1f), 0.9f, true },
        { new Vector3(1f, 1f, 1f), 1.5f, false },
        { new Vector3(2f, 1f, 1f), 1.5f, true },
        { new Vector3(2f, 1f, 0f), 1.5f, true },
        { new Vector3(-2f, 1f, 1f), 1.5f, false },
        { new Vector3(-2f, 1f, 1f), -1.5f, true },
        { new Vector3(-2f, -1f, 0f), -1.5f, true },
        { new Vector3(0f, 1f, 1f), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void AScaleChangeRebuildsTheShapeAndANegativeScaleMirrorsIt(Vector3 scale, float probeX, bool hit)
    {
        var piece = PieceWithChildCollider(Runtime, "piece", Vector2.Zero, RigidBodyType2D.Kinematic);
        piece.Children[0].GetBehaviour<BoxCollider2D>()!.Offset = new Vector2(0.5f, 0f);
        // Stepping first means the shape already exists at scale 1, so the next lines test a
        // rebuild and not a first build. The scale is set on the piece and has to reach the
        // collider on its child.
        _host.StepFrames(1, Step);

        piece.LocalScale = scale;
        _host.StepFrames(1, Step);

        Assert.Equal(hit, World.OverlapPoint(new Vector2(probeX, 0.2f)) != null);
        Assert.Equal(0f, piece.Position.Y);
    }

    [Fact]
    public void ACollapsedShapeComesBackWhenItsScaleDoes()
    {
        var box = Box(Runtime, "box", Vector2.Zero, Vector2.One, RigidBodyType2D.Kinematic);
        box.LocalScale = new Vector3(1f, 0f, 1f);
        _host.StepFrames(1, Step);
        Assert.Null(World.OverlapPoint(Vector2.Zero));

        box.LocalScale = Vector3.One;
        // No step runs after the scale is restored, so the query itself has to pick up the change.
        Assert.NotNull(World.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void AMirroredPolygonCollidesLikeItsMirrorImage()
    {
        // A ramp falling to the right; a ball dropped on it rolls right. Mirrored, the ball must roll left, the same
        // way as on a ramp drawn mirrored point by point.
        Vector2[] ramp = [new(0f, 0f), new(4f, 0f), new(0f, 2f)];
        // The mirrored corners are listed in another order because negating x reverses the
        // winding; this order keeps the outline counter-clockwise like the first ramp.
        Vector2[] drawnMirrored = [new(0f, 0f), new(0f, 2f), new(-4f, 0f)];
        var plain = Ramp(100f, ramp, Vector3.One);
        var scaled = Ramp(200f, ramp, new Vector3(-1f, 1f, 1f));
        var drawn = Ramp(300f, drawnMirrored, Vector3.One);
        // The balls start half a unit in from the tall side, where the ramp is 1.75 high, so they
        // drop a little before rolling. Ramps 100 units apart keep the three runs from touching.
        var onPlain = Ball(Runtime, "plain", new Vector2(100.5f, 3f), 0.25f);
        var onScaled = Ball(Runtime, "scaled", new Vector2(199.5f, 3f), 0.25f);
        var onDrawn = Ball(Runtime, "drawn", new Vector2(299.5f, 3f), 0.25f);

        _host.StepFrames(60, Step);

        var plainRun = onPlain.Position.X - 100f;
        var scaledRun = onScaled.Position.X - 200f;
        // Runs are measured from the ramp's corner and the ball starts at 0.5, so 1.5 means it has
        // moved more than one unit downhill.
        Assert.True(plainRun > 1.5f, $"the ball rolls down the ramp ({plainRun})");
        Assert.Equal(-plainRun, scaledRun, 1);
        Assert.Equal(onDrawn.Position.X - 300f, scaledRun, 3);
        Assert.Equal(onDrawn.Position.Y, onScaled.Position.Y, 3);
        Assert.NotNull(scaled.GetBehaviour<PolygonCollider2D>());
        Assert.NotNull(plain.GetBehaviour<PolygonCollider2D>());
    }

    [Fact]
    public void AConcaveOutlineIsSplitAndItsNotchStaysEmpty()
    {
        var l = new SceneObject(Runtime, "L");
        // The L has a foot up to y = 1 and an upright up to x = 1. The point (2, 2) is beyond
        // both, so a hit there would mean the notch had been filled in.
        l.AddBehaviour(new PolygonCollider2D { Points = [new(0f, 0f), new(3f, 0f), new(3f, 1f), new(1f, 1f), new(1f, 3f), new(0f, 3f)] });

        Assert.NotNull(World.OverlapPoint(new Vector2(2.5f, 0.5f)));
        Assert.NotNull(World.OverlapPoint(new Vector2(0.5f, 2.5f)));
        Assert.Null(World.OverlapPoint(new Vector2(2f, 2f)));
    }

    [Fact]
    public void ATenBoxStackStandsForTenSeconds()
    {
        Ground(Runtime);
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 10; i++)
        {
            // Centres start at 0.5, 1.5 and so on up to 9.5, so the boxes touch without
            // overlapping and nothing has to fall first.
            boxes.Add(Box(Runtime, $"box{i}", new Vector2(0f, 0.5f + i), Vector2.One));
        }

        _host.StepSeconds(10, Step);

        // Every shape keeps a thin skin, so each box rests a hair above the one below.
        Assert.InRange(boxes[0].Position.Y, 0.49f, 0.52f);
        for (var i = 0; i < 10; i++)
        {
            Assert.InRange(boxes[i].Position.X, -0.02f, 0.02f);
            Assert.InRange(boxes[i].Rotation, -0.5f, 0.5f);
            // Box 0 rests on the ground and has no box below to measure against; its height is
            // checked above.
            if (i > 0)
            {
                Assert.InRange(boxes[i].Position.Y - boxes[i - 1].Position.Y, 0.99f, 1.02f);
            }
        }
    }

    private SceneObject Ramp(float x, Vector2[] points, Vector3 scale)
    {
        // Position and scale are set before the collider is added. There is no rigid body, so the
        // ramp stays where it is.
        var ramp = new SceneObject(Runtime, "ramp") { Position = new Vector3(x, 0f, 0f), LocalScale = scale };
        ramp.AddBehaviour(new PolygonCollider2D { Points = points });
        return ramp;
    }
}
