/*
 * Checks how the camera follows the target, which depth it records, and what that record sets off:
 * new tower segments and the waking of frozen pieces. Each test starts a game, puts the target at
 * a chosen position and runs fixed steps, so the systems react to known coordinates instead of to
 * physics. Following and recording are separate: the camera moves with the target in both
 * directions, but a record is made only at a new greatest depth.
 */
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Physics;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

public sealed class CameraTests : GameFixture
{
    /// <summary>
    /// The depth is 5 - y rounded, with halves going to the even number: y 2.5 gives 2.5 and so 2,
    /// y 1.5 gives 3.5 and so 4. The sideways limit is exclusive, so x 3.74 is followed and 3.75 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, true, 2)]
    [InlineData(0f, 1.5f, true, 4)]
    [InlineData(0f, 5.5f, true, 0)]
    [InlineData(0f, 3.6f, true, 1)]
    [InlineData(3.74f, 1f, true, 4)]
    [InlineData(-3.74f, 1f, true, 4)]
    [InlineData(3.75f, 1f, false, 0)]
    [InlineData(-3.75f, 1f, false, 0)]
    [InlineData(6f, -20f, false, 0)]
    public void The_camera_follows_the_target_within_the_threshold_and_records_the_depth_rounded_half_to_even(float x, float y, bool follows, int depth)
    {
        StartGame();
        var camera = CameraEntity.view.sceneObject;
        var before = camera.Position;
        var records = 0;
        // Subscribed after StartGame, so only records caused by the placed target are counted.
        Core.GetGroup(CoreMatcher.TargetCamera).OnEntityAdded += (_, _, _, _) => records++;

        PlaceTarget(x, y);
        StepFixed();

        var system = Controller!.Get<TargetCameraSystem>();
        Assert.Equal(depth, system.distance);
        // A followed target puts the camera one unit below it, always at x 0.
        Assert.Equal(follows ? new Vector3(0f, y - 1f, -4f) : before, camera.Position);
        // Depth 0 does not exceed the starting depth, so at y 5.5 the camera follows without a
        // record.
        Assert.Equal(depth > 0 ? 1 : 0, records);
        if (depth > 0)
        {
            Assert.Equal(y - 1f, CameraEntity.targetCamera.position.y, 5);
        }
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(1.5f, 4)]
    [InlineData(5.5f, 0)]
    [InlineData(-95.5f, 100)]
    [InlineData(0.5f, 4)]
    public void Depth_rounds_an_exact_half_to_the_even_neighbour(float y, int depth) => Assert.Equal(depth, TargetCameraSystem.DepthOf(y));

    [Fact]
    public void Only_a_new_greatest_depth_is_recorded_and_the_camera_still_follows_a_rising_target()
    {
        StartGame();
        var records = new List<float>();
        Core.GetGroup(CoreMatcher.TargetCamera).OnEntityAdded += (_, e, _, _) => records.Add(e.targetCamera.position.y);

        // The depths are 2, 3, 3, 2, 3 and 4. Only the first, second and last beat the greatest so
        // far, and they record y - 1: 2, 1 and -0.5.
        foreach (var y in new[] { 3f, 2f, 2.4f, 3f, 1.9f, 0.5f })
        {
            PlaceTarget(0f, y);
            StepFixed();
        }

        Assert.Equal([2f, 1f, -0.5f], records);
        Assert.Equal(-0.5f, CameraEntity.view.sceneObject.Position.Y);
    }

    [Fact]
    public void A_target_off_to_the_side_adds_no_segment_ruler_or_piece_wake_until_it_comes_back()
    {
        StartGame();
        var segments = Controller!.Get<EndlessLevelSystem>().numberOfLoadedLevels;
        var rulers = With(CoreMatcher.StarRuler).Length;
        // x 4 is beyond the 3.75 limit, so this depth has no effect until the target is placed at
        // x 0 below.
        PlaceTarget(4f, -40f);
        StepFixed(3);

        Assert.Equal(segments, Controller.Get<EndlessLevelSystem>().numberOfLoadedLevels);
        Assert.Equal(rulers, With(CoreMatcher.StarRuler).Length);
        Assert.Equal(0, Controller.Get<TargetCameraSystem>().distance);

        PlaceTarget(0f, -40f);
        StepFixed();

        Assert.Equal(45, Controller.Get<TargetCameraSystem>().distance);
        // Although the target jumps 45 units at once, a single step adds only one segment.
        Assert.Equal(segments + 1, Controller.Get<EndlessLevelSystem>().numberOfLoadedLevels);
    }

    [Fact]
    public void Pieces_wake_only_when_the_recorded_camera_comes_within_eight_units_above_them()
    {
        StartGame();

        // The camera entity starts at the target (y 5): pieces made above -3 are awake, the rest frozen.
        AssertAwakeAbove(5f - 8f);

        // The camera goes to -3 at depth 7, which moves the waking limit from -3 to -11. The later
        // rise to y 3 is only depth 2, so the limit stays.
        PlaceTarget(0f, -2f);
        StepFixed();
        AssertAwakeAbove(-3f - 8f);

        // Rising again records nothing, so nothing more wakes.
        PlaceTarget(0f, 3f);
        StepFixed();
        AssertAwakeAbove(-3f - 8f);
    }

    private static void AssertAwakeAbove(float reach)
    {
        var bodies = With(CoreMatcher.Gravity).Where(e => e.hasView).ToArray();
        // There must be pieces on both sides of the limit, or the loop below could pass without
        // testing it. The target is excluded because it would satisfy the upper side by itself.
        Assert.Contains(bodies, e => e.transform.position.y > reach && !e.isTarget);
        Assert.Contains(bodies, e => e.transform.position.y <= reach);
        foreach (var e in bodies)
        {
            var body = e.view.sceneObject.GetBehaviour<RigidBody2D>()!;
            // Kinematic means frozen. The limit is inclusive on the frozen side: a piece exactly
            // at reach still sleeps.
            Assert.True(body.IsKinematic == (e.transform.position.y <= reach), e + " at " + e.transform.position.y + " kinematic " + body.IsKinematic);
        }
    }
}
