/*
 * Checks the 50 shipped level files in three ways: their JSON layout, their geometry, and how they
 * behave in the physics simulation. The layout and geometry tests load levels through
 * LevelManager, the loader the game uses; the physics tests build segments on a SegmentStage, let
 * them settle briefly, wake the pieces and then measure. Extent works out a piece's bounds from
 * its collision shape, without running physics.
 */
using System.Numerics;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Content;

public sealed class LevelContentTests
{
    private const int LevelCount = 50;
    /// <summary>
    /// Outline thickness that template 0 carries in its scale; it is subtracted to get the solid
    /// body.
    /// </summary>
    private const float Stroke = 0.15625f;

    /// <summary>How far a piece may move, at any moment of its ten seconds awake, from where its segment put it.</summary>
    private const float Allowance = 0.1f;

    /// <summary>
    /// One theory case per level, so an unstable level fails under its own number.
    /// </summary>
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, LevelCount));

    [Fact]
    public void Every_level_file_is_read_by_the_level_manager_and_holds_exactly_the_record_keys()
    {
        using var host = new TestHost();
        // Captures the log for the whole loop, so an error logged while loading any of the levels
        // fails the test at the end even if the loader still returned data.
        using var log = new LogCapture();
        for (var level = 1; level <= LevelCount; level++)
        {
            var text = ShippedResources.Store.LoadText("EndlessLevels/level_" + level);
            Assert.True(text != null, "no file for level " + level);
            using var document = JsonDocument.Parse(text);
            // Checked on the raw JSON because a deserialiser may quietly ignore unknown keys or
            // fill in missing ones.
            Assert.Equal(["pieces"], document.RootElement.EnumerateObject().Select(p => p.Name));
            var records = document.RootElement.GetProperty("pieces").EnumerateArray().ToList();
            Assert.True(records.Count >= 5, "level " + level + " has only " + records.Count + " pieces");
            foreach (var record in records)
            {
                Assert.Equal(["pieceID", "position", "scale", "eulerAngles"], record.EnumerateObject().Select(p => p.Name));
                Assert.InRange(record.GetProperty("pieceID").GetInt32(), 0, 6);
                foreach (var vector in new[] { "position", "scale", "eulerAngles" })
                {
                    Assert.Equal(["x", "y", "z"], record.GetProperty(vector).EnumerateObject().Select(p => p.Name));
                }
            }

            var data = LevelManager.LoadEndlessLevel(level);
            Assert.True(data != null, "the level manager refuses level " + level);
            // The loader must keep as many pieces as the file lists, so a record dropped without
            // an error is noticed.
            Assert.Equal(records.Count, data.pieces.Count);
        }

        Assert.Empty(log.Messages(LogChannel.Error));
        // The levels on either side of the range must not exist, which keeps LevelCount in step
        // with the shipped files.
        Assert.Null(ShippedResources.Store.LoadText("EndlessLevels/level_0"));
        Assert.Null(ShippedResources.Store.LoadText("EndlessLevels/level_" + (LevelCount + 1)));
    }

    [Fact]
    public void Pieces_keep_inside_the_band_turn_by_quarter_turns_and_keep_whole_unit_rectangles()
    {
        using var host = new TestHost();
        for (var level = 1; level <= LevelCount; level++)
        {
            foreach (var piece in LevelManager.LoadEndlessLevel(level)!.pieces)
            {
                var what = "level " + level + ", piece " + piece.pieceID + " at (" + piece.position.x + ", " + piece.position.y + ")";
                var angle = piece.eulerAngles.z;
                Assert.True(piece.eulerAngles.x == 0f && piece.eulerAngles.y == 0f, what);

                // Mirroring flips the shape only for quarter turns; any other angle would come out unmirrored.
                Assert.True(piece.pieceID == 2 || MathF.Abs(angle % 90f) < 1e-4f, what + " is turned by " + angle);
                if (piece.pieceID == 0)
                {
                    // The body (the scale less the outline) is whole units, so a saved tower gets the same outline back.
                    foreach (var side in new[] { piece.scale.x, piece.scale.y })
                    {
                        // A side of 2.15625 less the 0.15625 outline leaves a body of 2, which
                        // passes; a plain 2 leaves 1.84375 and fails.
                        var body = side - Stroke;
                        Assert.True(body >= 1f && MathF.Abs(body - MathF.Round(body)) < 1e-4f, what + " has a side of " + side);
                    }
                }
                else
                {
                    Assert.True(piece.scale.x == 1f && piece.scale.y == 1f, what + " is scaled");
                }

                var (min, max) = Extent(piece);
                // The band is 7 units wide, centred on zero, and LEVEL_HEIGHT tall from zero up.
                // The small tolerance absorbs float error from the rotation.
                Assert.True(min.X >= -3.5f - 1e-3f && max.X <= 3.5f + 1e-3f, what + " leaves the width: " + min.X + " to " + max.X);
                Assert.True(min.Y >= -1e-3f && max.Y <= GameConfig.LEVEL_HEIGHT + 1e-3f, what + " leaves the band: " + min.Y + " to " + max.Y);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_stays_put_in_both_mirror_types_on_a_floor_and_on_the_next_level_frozen_below(int level)
    {
        // Wraps round, so level 1 stands on level 2 and level 50 on level 1.
        var below = (level % LevelCount) + 1;
        var failures = new List<string>();
        foreach (var mirror in new[] { 0, 1 })
        {
            // Four supports and target kinds for each of two mirror types make eight runs per
            // level. Each run gets a new stage, so nothing moved in one can affect the next, and
            // failures are gathered so that one report shows all the bad combinations.
            foreach (var (support, hard) in new[] { ("floor", false), ("floor", true), ("level " + below, false), ("level " + below, true) })
            {
                using var stage = new SegmentStage();
                if (support == "floor")
                {
                    stage.AddFloor();
                }
                else
                {
                    // The next segment down, frozen as its pieces are until the camera comes near, on a floor of its own.
                    stage.BuildSegment(below, 1 - mirror, 1);
                    stage.AddFloor(-GameConfig.LEVEL_HEIGHT);
                }

                var pieces = stage.BuildSegment(level, mirror, 0);
                var target = stage.AddTarget(hard);
                stage.StepSeconds(FrameClock.FixedStep);
                SegmentStage.Wake(pieces.Append(target));
                // The target is woken with the pieces, so its weight acts on them, but only the
                // pieces' own movement is measured.
                var drift = stage.StepAndMeasure(pieces, 10.0);
                // Reports the piece that moved furthest; the message adds one, so index 0 reads as
                // piece 1.
                var worst = Array.IndexOf(drift, drift.Max());
                if (drift[worst] > Allowance)
                {
                    failures.Add("mirror " + mirror + " on " + support + (hard ? " (hard target)" : "") + ": piece " + (worst + 1) + " moved " + drift[worst]);
                }
            }
        }

        Assert.True(failures.Count == 0, "level " + level + ": " + string.Join("; ", failures));
    }

    [Fact]
    public void The_tutorials_first_three_pieces_are_what_the_target_rests_on_in_turn_and_the_third_lets_it_through()
    {
        // Level 17 mirrored starts a first game; the tutorial has the player tap its first three pieces in file order.
        using var stage = new SegmentStage();
        stage.AddFloor();
        var pieces = stage.BuildSegment(17, 1, 0);
        var target = stage.AddTarget();
        stage.StepSeconds(FrameClock.FixedStep);
        SegmentStage.Wake(pieces.Append(target));
        var world = PhysicsWorld2D.For(stage.Runtime);
        // Each round lets the target come to rest, checks that the piece beneath it is the next
        // one in file order, and then explodes that piece. A change to the order of the first
        // three records therefore breaks this test even if the level itself stays stable.
        for (var tap = 0; tap < 3; tap++)
        {
            stage.StepSeconds(2.0);
            var at = SegmentStage.PositionOf(target);
            Assert.InRange(at.X, -1.5f, 1.5f);
            // Probes a point 0.58 below the target's centre, where the piece carrying it should
            // be. Triggers are ignored, so only a solid body counts as support.
            var under = world.OverlapPoint(at - new Vector2(0f, 0.58f), includeTriggers: false);
            Assert.True(under != null, "nothing under the target before tap " + (tap + 1));
            Assert.Same(pieces[tap].view.sceneObject, under.BodyObject);
            pieces[tap].isExplosion = true;
        }

        stage.StepSeconds(2.0);
        // After the third explosion the target must have dropped to just above the floor, not
        // caught on another piece.
        Assert.True(SegmentStage.PositionOf(target).Y < 0.6f, "the target is through the segment after the third tap: " + SegmentStage.PositionOf(target));
    }

    // The piece's collision outline where its record puts it: template 0's body is its scale less the outline.
    private static (Vector2 Min, Vector2 Max) Extent(PieceData piece)
    {
        var shape = PieceShapes.Get(piece.pieceID);
        var centre = new Vector2(piece.position.x, piece.position.y);
        if (shape.IsCircle)
        {
            // A circle has one radius, so the larger of the two scales decides it, and rotation is
            // irrelevant.
            var r = new Vector2(shape.Radius * MathF.Max(MathF.Abs(piece.scale.x), MathF.Abs(piece.scale.y)));
            return (centre - r, centre + r);
        }

        var scale = piece.pieceID == 0
            ? new Vector2(piece.scale.x - Stroke, piece.scale.y - Stroke)
            : new Vector2(piece.scale.x, piece.scale.y);
        // Record angles are in degrees. Points are scaled before they are turned, so a 2 by 1 body
        // at 90 degrees ends up 1 wide and 2 high.
        var turn = Matrix3x2.CreateRotation(piece.eulerAngles.z * MathF.PI / 180f);
        var points = shape.Points.Select(p => Vector2.Transform(p * scale, turn) + centre).ToList();
        // The smallest and largest coordinates of the turned corners give an axis-aligned box,
        // which is what the band limits are compared with.
        return (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));
    }
}
