/*
 * Checks the depth markers of a falling-target game: endless star rulers, challenge rulers, speed
 * checkpoints with their countdown, and the head start that clears bands of pieces. A typical test
 * starts a game, records a camera position, runs fixed steps and then reads the entity pool, the
 * wallet and the game state. Group handlers collect what was created or changed along the way, so
 * they are subscribed before the step that should trigger them. The order of systems within one
 * fixed step matters, because a checkpoint must refill the time before the countdown is reduced.
 */
using Tumbra.Ecs;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

/// <summary>
/// Depth is measured down from y = 5 and cut to a whole number, so camera y -4.5 has depth 9.
/// Endless rulers and checkpoints are matched one unit below the camera, so that same record
/// reaches the ruler at depth 10.
/// </summary>
public sealed class MarkerTests : GameFixture
{
    // ----- endless star rulers -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(5f, 10)]
    [InlineData(-4.5f, 10)]
    [InlineData(-5f, 20)]
    [InlineData(-32f, 40)]
    public void The_first_ruler_of_a_game_goes_to_the_next_multiple_of_ten_below_the_starting_depth(float cameraY, int depth)
    {
        // The system runs alone here, without a game, so the camera has to exist before Initialize
        // reads the starting depth from it.
        Core.SetTargetCamera(new CustomVector3(0f, cameraY, 0f));
        var system = new EndlessStarGeneratorSystem(Core);

        system.Initialize();

        var ruler = Assert.Single(With(CoreMatcher.StarRuler));
        // The next multiple is strictly below: camera y -4.5 is depth 9 and gives 10, but y -5 is
        // already depth 10 and gives 20.
        Assert.Equal(depth, ruler.starRuler.depth);
        Assert.Equal((GameConfig.RULER_STAR_POSITION_X, 5f - depth), (ruler.transform.position.x, ruler.transform.position.y));
        // createdStar counts tens from zero, so a first ruler at 10 leaves 0 and one at 40 leaves
        // 3.
        Assert.Equal((depth / 10) - 1, system.createdStar);
    }

    /// <summary>
    /// The first 10 in each expected list is the ruler made at the start. Records -4 and -6 are
    /// depths 9 and 11, so they step over 10 and make nothing. Records -5 and -5.5 are both depth
    /// 10 and make a single ruler at 20. A jump straight to -15 is depth 20 and makes 30, leaving
    /// 20 out for good.
    /// </summary>
    [Theory]
    [InlineData(new[] { -5f }, new[] { 10, 20 })]
    [InlineData(new[] { -4f, -6f }, new[] { 10 })]
    [InlineData(new[] { -5f, -5.5f }, new[] { 10, 20 })]
    [InlineData(new[] { -5f, -15f, -25f }, new[] { 10, 20, 30, 40 })]
    [InlineData(new[] { -15f }, new[] { 10, 30 })]
    public void A_ruler_ten_below_is_made_only_in_a_step_whose_depth_is_exactly_a_multiple_of_ten(float[] records, int[] made)
    {
        var depths = new List<int>();
        // Subscribed before StartGame so that the first ruler is recorded too.
        Core.GetGroup(CoreMatcher.StarRuler).OnEntityAdded += (_, e, _, _) => depths.Add(e.starRuler.depth);
        StartGame();

        foreach (var y in records)
        {
            RecordCamera(y);
            StepFixed();
        }

        Assert.Equal(made, depths);
    }

    /// <summary>
    /// The ruler stands at depth 10. Record -4.5 matches it, and -4.9 gives the same whole depth,
    /// so it does not pay again. Record -6.5 is depth 12 one below the camera, two past the ruler,
    /// which stays uncollected. Record -7.5 is depth 13 and removes the ruler, whether or not it
    /// has paid.
    /// </summary>
    public static TheoryData<string, float[], bool, int, bool, bool> RulerCollections => new()
    {
        // case, records, head start, wallet stars, collected, still there
        { "reached", [-4.5f], false, 1, true, true },
        { "same depth twice", [-4.5f, -4.9f], false, 1, true, true },
        { "reached then left behind", [-4.5f, -7.5f], false, 1, true, false },
        { "two below", [-6.5f], false, 0, false, true },
        { "skipped", [-7.5f], false, 0, false, false },
        { "during a head start", [-4.5f], true, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(RulerCollections))]
    public void A_ruler_pays_one_star_when_the_target_reaches_it_once_and_goes_when_left_behind(string name, float[] records, bool headStart, int stars, bool collected, bool remains)
    {
        _ = name;
        StartGame();
        // Held from the start because the entity may be destroyed by the records; only its
        // presence can be asked about afterwards.
        var ruler = Assert.Single(With(CoreMatcher.StarRuler));
        if (headStart)
        {
            Core.SetStartBooster(GameConfig.ITERATION_COUNT);
        }

        foreach (var y in records)
        {
            RecordCamera(y);
            StepFixed();
        }

        Assert.Equal(stars, Wallet);
        Assert.Equal(remains, Core.HasEntity(ruler));
        // The collected flag is read only while the entity is still in the pool, so for a removed
        // ruler the wallet is the only evidence of payment.
        if (remains)
        {
            Assert.Equal(collected, ruler.isCollectStar);
        }
    }

    [Fact]
    public void A_ruler_matched_during_a_head_start_pays_nothing_when_matched_again_after_it()
    {
        StartGame();
        Core.SetStartBooster(GameConfig.ITERATION_COUNT);
        RecordCamera(-4.5f);
        StepFixed();
        // Ending the head start by hand lets the next record run under normal rules while the
        // ruler is still in place.
        Core.DestroyEntity(Core.startBoosterEntity);

        // Record -4.9 gives depth 10 again, as -4.5 did. That depth was already used up during the
        // head start, so the star is lost rather than postponed.
        RecordCamera(-4.9f);
        StepFixed();

        Assert.Equal(0, Wallet);
        Assert.False(Assert.Single(With(CoreMatcher.StarRuler)).isCollectStar);
    }

    // ----- challenge rulers --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, 0, new[] { 0f, -4f, -8f }, new[] { true, true, true })]
    [InlineData(3, 2, new[] { 0f, -4f, -8f }, new[] { false, false, true })]
    [InlineData(1, 1, new[] { 2.6666667f, 1.3333334f, 0f }, new[] { false, true, true })]
    [InlineData(4, 3, new[] { -1.3333334f, -6.6666665f, -12f }, new[] { false, false, false })]
    public void Challenge_rulers_stand_at_thirds_of_the_way_to_the_ground_enabled_above_the_best_result(int patterns, int best, float[] ys, bool[] enabled)
    {
        PrepareChallenge(ChallengeType.NORMAL, 4, best, Enumerable.Repeat((1, 0), patterns).ToArray());

        StartGame(GameMode.Challenge);

        var rulers = With(CoreMatcher.ChallengeStarRuler).OrderBy(e => e.challengeStarRuler.count).ToArray();
        Assert.Equal([1, 2, 3], rulers.Select(r => r.challengeStarRuler.count));
        Assert.Equal(ys, rulers.Select(r => r.transform.position.y), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(enabled, rulers.Select(r => r.challengeStarRuler.isEnabled));
        // The stored depth drops the fraction: a ruler at y 2.67 is 2.33 below the start and keeps
        // depth 2.
        Assert.Equal(rulers.Select(r => (int)(5f - r.transform.position.y)), rulers.Select(r => r.challengeStarRuler.depth));
    }

    /// <summary>
    /// Three patterns put the rulers at depths 5, 9 and 13, and records 0 and -4 give the first
    /// two. With a best of 1 both rulers still count towards challengeStar, but only the second
    /// pays. In the last row -1 is depth 6 and misses ruler one, so one star is paid while the
    /// stored result is 2: the result is the number of the ruler reached, not how many were
    /// collected.
    /// </summary>
    public static TheoryData<ChallengeType, int, float[], int, int, int, int[]> ChallengeCollections => new()
    {
        // type, best before, records, wallet stars, challengeStar, stored result, rulers collected
        { ChallengeType.NORMAL, 0, [0f, -4f], 2, 2, 2, [1, 2] },
        { ChallengeType.NORMAL, 1, [0f, -4f], 1, 2, 2, [2] },
        { ChallengeType.NORMAL, 2, [0f, -4f], 0, 2, 2, [] },
        { ChallengeType.HARD, 0, [0f, -4f, -8f], 2, 2, 2, [1, 2] },
        { ChallengeType.DAILY, 0, [0f], 1, 1, 1, [1] },
        { ChallengeType.NORMAL, 0, [0f, -0.4f], 1, 1, 1, [1] },
        { ChallengeType.NORMAL, 2, [0f, -0.4f, -4f, -4.4f], 0, 2, 2, [] },
        { ChallengeType.NORMAL, 0, [-1f, -4f], 1, 1, 2, [2] },
    };

    [Theory]
    [MemberData(nameof(ChallengeCollections))]
    public void Challenge_rulers_one_and_two_count_once_each_and_pay_and_store_only_above_the_best_result(ChallengeType type, int best, float[] records, int stars, int challengeStars, int stored, int[] collected)
    {
        const int Level = 4;
        // Daily results live in their own save object, while the other types are looked up by
        // type. The best result is written there as well as passed to PrepareChallenge, so the
        // stored value can be compared afterwards.
        var saved = type == ChallengeType.DAILY ? Daily.savedDailyChallengeData : Challenges.GetSavedChallengeData(type);
        saved.data[ChallengeSaveData.KeyOf(Level)] = best;
        PrepareChallenge(type, Level, best, (1, 0), (2, 0), (3, 0));
        var collectedCounts = new List<int>();
        // The collect flag is followed through its group, which also gives the order in which
        // rulers were taken.
        Core.GetGroup(CoreMatcher.CollectStar).OnEntityAdded += (_, e, _, _) => collectedCounts.Add(e.challengeStarRuler.count);
        StartGame(GameMode.Challenge);

        foreach (var y in records)
        {
            RecordCamera(y);
            StepFixed();
        }

        Assert.Equal(stars, Wallet);
        Assert.Equal(challengeStars, State.challengeStar);
        Assert.Equal(stored, saved.StarsOf(Level));
        Assert.Equal(collected, collectedCounts);
        if (type != ChallengeType.NORMAL)
        {
            // A hard or daily result must not spill over into the normal save for the same level.
            Assert.Equal(0, Challenges.GetSavedChallengeData(ChallengeType.NORMAL).StarsOf(Level));
        }
    }

    // ----- SPEED checkpoints and countdown -----------------------------------------------------------------------

    [Theory]
    [InlineData(1, 5, 5, 12)]
    [InlineData(2, 10, 5, 12)]
    [InlineData(3, 17, 6, 13)]
    [InlineData(4, 24, 6, 13)]
    [InlineData(5, 31, 6, 13)]
    [InlineData(6, 40, 7, 15)]
    [InlineData(7, 49, 7, 15)]
    [InlineData(8, 61, 8, 15)]
    [InlineData(9, 73, 8, 15)]
    [InlineData(20, 205, 8, 15)]
    [InlineData(0, 0, 0, 10)]
    [InlineData(-3, 0, 0, 10)]
    public void Checkpoints_grow_apart_by_tier_with_their_bonus_and_countdown_cap(int id, int depth, int reward, int cap)
    {
        var system = new SpeedModeCheckpointSystem(Core);

        Assert.Equal(depth, system.GetCheckpointDistance(id));
        Assert.Equal(reward, system.GetTierBonus(id));
        Assert.Equal(cap, system.GetMaxSecond(id));
    }

    [Fact]
    public void A_new_speed_game_waits_with_ten_seconds_for_checkpoint_one_at_depth_five()
    {
        Ui.ReplaceEndlessInfo(EndlessType.SPEED);
        StartGame(GameMode.Speed);

        var speedMode = Core.speedMode!;
        // The clock stands at 10 and is not running, but the cap already belongs to checkpoint
        // one, which is 12.
        Assert.Equal((false, 10f, 1, 12), (speedMode.isActive, speedMode.remainingTime, speedMode.lastCheckPoint, speedMode.maxSecond));
        var checkpoint = Assert.Single(With(CoreMatcher.Checkpoint));
        Assert.Equal((1, 5, 5), (checkpoint.checkpoint.id, checkpoint.checkpoint.distance, checkpoint.checkpoint.reward));
        Assert.Equal(0f, checkpoint.transform.position.y);
        Assert.Equal((false, 10f, 1), (State.isSpeedModeActive, State.remainingTime, State.lastCheckpointID));
    }

    /// <summary>
    /// The bonus is that of the passed checkpoint, the cap that of the next one. For id 2, 11.5 + 5
    /// = 16.5 is cut to 13, the cap of id 3. For id 5, 8.5 + 6 = 14.5 stays whole because id 6
    /// allows 15, although id 5 itself allows only 13.
    /// </summary>
    [Theory]
    [InlineData(1, 3f, 8f)]
    [InlineData(2, 11.5f, 13f)]
    [InlineData(2, 7.5f, 12.5f)]
    [InlineData(5, 8.5f, 14.5f)]
    [InlineData(7, 14f, 15f)]
    [InlineData(8, 0.5f, 8.5f)]
    public void Passing_a_checkpoint_adds_its_bonus_up_to_the_next_checkpoints_cap_pays_a_star_and_places_the_next(int id, float remaining, float refilled)
    {
        var speed = StartResumedSpeed(id, remaining);
        var system = Controller!.Get<SpeedModeCheckpointSystem>();
        // Taken after the game has started, because the helper reads the current checkpoint to
        // know which later changes are refills.
        var refills = Refills();

        PassCheckpoint(system, id);

        var (next, time, cap) = Assert.Single(refills);
        Assert.Equal(id + 1, next);
        Assert.Equal(refilled, time, 4);
        Assert.Equal(SpeedCheckpoints.Cap(id + 1), cap);
        Assert.Equal(1, Wallet);
        Assert.Equal(1, Played("Sounds/checkpoint_passed"));
        Assert.Equal(id, Assert.Single(With(CoreMatcher.CollectCheckpoint)).collectCheckpoint.id);
        // Filtered by id so that the check does not depend on whether the passed marker is still
        // in the pool.
        var placed = Assert.Single(With(CoreMatcher.Checkpoint), c => c.checkpoint.id == id + 1);
        Assert.Equal(SpeedCheckpoints.Depth(id + 1), placed.checkpoint.distance);
        Assert.Equal(5f - SpeedCheckpoints.Depth(id + 1), placed.transform.position.y);
        Assert.True(speed.speedMode.isActive);
    }

    [Fact]
    public void A_checkpoint_is_passed_once_however_often_a_record_gives_its_depth()
    {
        StartResumedSpeed(3, 4f);
        var system = Controller!.Get<SpeedModeCheckpointSystem>();
        var refills = Refills();

        PassCheckpoint(system, 3);
        // The extra 0.4 moves the camera within the same whole depth, 17, so the record is new but
        // the checkpoint is not.
        RecordCamera(5.5f - SpeedCheckpoints.Depth(3) - 0.4f);
        StepFixed();

        Assert.Single(refills);
        Assert.Equal(1, Wallet);
        Assert.Equal(1, Played("Sounds/checkpoint_passed"));
        Assert.Single(With(CoreMatcher.Checkpoint), c => c.checkpoint.id == 4);
        Assert.Single(With(CoreMatcher.CollectCheckpoint));
    }

    [Fact]
    public void After_the_last_call_or_during_a_head_start_a_checkpoint_pays_no_star()
    {
        StartResumedSpeed(2, 4f);
        var system = Controller!.Get<SpeedModeCheckpointSystem>();
        // After the last call the checkpoint is ignored altogether: no star, no collect entity,
        // and the game keeps waiting for id 2.
        State.lastCallTriggered = true;
        PassCheckpoint(system, 2);
        Assert.Equal((0, 2), (Wallet, Core.speedMode!.lastCheckPoint));
        Assert.Empty(With(CoreMatcher.CollectCheckpoint));

        State.lastCallTriggered = false;
        // A head start differs from the last call: the same checkpoint is now passed and the wait
        // moves on to id 3, but no star is paid.
        Core.SetStartBooster(GameConfig.ITERATION_COUNT);
        RecordCamera(5.5f - SpeedCheckpoints.Depth(2) - 0.3f);
        StepFixed();
        Assert.Equal((0, 3), (Wallet, Core.speedMode!.lastCheckPoint));
    }

    /// <summary>
    /// Time is not clamped at zero: 0.01 less a step of 0.02 leaves -0.01. A stopped clock at 5
    /// stays there, while a stopped clock at 0 still ends the game, so the end depends on the time
    /// left and not on the clock running.
    /// </summary>
    [Theory]
    [InlineData(true, 0.01f, -0.01f, true)]
    [InlineData(true, 0.03f, 0.01f, false)]
    [InlineData(true, 0f, -0.02f, true)]
    [InlineData(false, 5f, 5f, false)]
    [InlineData(false, 0f, 0f, true)]
    public void The_countdown_loses_a_fiftieth_per_fixed_step_while_it_runs_and_ends_the_game_when_it_reaches_zero(bool active, float before, float after, bool ends)
    {
        StartGame(GameMode.Speed);
        Core.ReplaceSpeedMode(active, before, 1, 12);

        StepFixed();

        var speedMode = Core.speedMode!;
        Assert.Equal(after, speedMode.remainingTime, 5);
        Assert.Equal(ends, Controller!.Get<SpeedModeTimeSystyem>().isTimeUp);
        Assert.Equal(ends ? 1 : 0, With(CoreMatcher.GameOver).Length);
        // Reaching zero also stops the clock, which is why the later steps leave the value
        // unchanged.
        Assert.Equal(active && !ends, speedMode.isActive);

        // Once up, the countdown neither moves nor ends the game again.
        if (ends)
        {
            StepFixed(3);
            Assert.Equal(after, Core.speedMode!.remainingTime, 5);
            Assert.Single(With(CoreMatcher.GameOver));
        }
    }

    [Fact]
    public void The_countdown_stands_still_on_the_pause_screen_and_adds_no_game_over_to_one_there_already()
    {
        StartGame(GameMode.Speed);
        Core.ReplaceSpeedMode(true, 0.01f, 1, 12);
        Tumbra.Engine.Time.TimeScale = 0f;
        // At time scale 0 frames go by without moving the countdown, so the value is compared
        // exactly, without a tolerance.
        Host.StepFrames(20);
        Assert.Equal(0.01f, Core.speedMode!.remainingTime);

        Tumbra.Engine.Time.TimeScale = 1f;
        // Another cause has already ended the game; the countdown still reports that time is up
        // but must not add a second game over.
        Core.CreateEntity().isGameOver = true;
        StepFixed();
        Assert.Single(With(CoreMatcher.GameOver));
        Assert.True(Controller!.Get<SpeedModeTimeSystyem>().isTimeUp);
    }

    [Fact]
    public void A_checkpoint_reached_in_the_step_the_time_would_run_out_refills_it_first()
    {
        StartResumedSpeed(1, 1f);
        var system = Controller!.Get<SpeedModeCheckpointSystem>();
        // Leaves less than one step on the clock, so the outcome depends on which system runs
        // first.
        Core.ReplaceSpeedMode(true, 0.01f, 1, 12);

        PassCheckpoint(system, 1);

        // The refill comes first, 0.01 + 5 = 5.01, and then the step takes 0.02. In the opposite
        // order the clock would reach zero and the game would end.
        Assert.Equal(4.99f, Core.speedMode!.remainingTime, 4);
        Assert.Empty(With(CoreMatcher.GameOver));
    }

    [Fact]
    public void The_first_removal_starts_the_countdown()
    {
        Ui.ReplaceEndlessInfo(EndlessType.SPEED);
        StartGame(GameMode.Speed);
        StepFixed(5);
        Assert.Equal((false, 10f), (Core.speedMode!.isActive, Core.speedMode!.remainingTime));

        // Flagging a piece as exploded runs the bound countdown handler, which starts the clock;
        // five steps of 0.02 then take 10 down to 9.9.
        With(CoreMatcher.Clickable).First().isExplosion = true;
        StepFixed(5);

        Assert.True(Core.speedMode!.isActive);
        Assert.Equal(9.9f, Core.speedMode!.remainingTime, 4);
        Assert.True(State.isSpeedModeActive);
    }

    // ----- head start --------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(15, 0f, 4f)]
    [InlineData(14, -4f, 0f)]
    [InlineData(7, -32f, -28f)]
    [InlineData(0, -60f, -56f)]
    public void The_head_start_band_of_an_iteration_is_four_units_counted_down_from_the_top(int iteration, float bottom, float top) =>
        Assert.Equal((bottom, top), StartBoosterSystem.BandOf(iteration));

    [Fact]
    public void A_head_start_clears_sixteen_bands_as_the_target_drops_scores_every_removal_and_pays_no_ruler_star()
    {
        StartGame();
        var iterations = new List<int>();
        Core.GetGroup(CoreMatcher.StartBooster).OnEntityAdded += (_, e, _, _) => iterations.Add(e.startBooster.iteration);
        // Copied to an array before the head start begins, because the query would no longer find
        // these pieces once they are destroyed.
        var top = With(CoreMatcher.Clickable).Where(e => e.view.sceneObject.Position.Y is >= 0f and <= 4f).ToArray();
        var removed = 0;
        Core.GetGroup(CoreMatcher.Explosion).OnEntityAdded += (_, _, _, _) => removed++;
        var rulersReached = 0;
        Core.GetGroup(CoreMatcher.StarRuler).OnEntityRemoved += (_, _, _, _) => rulersReached++;
        Core.SetStartBooster(GameConfig.ITERATION_COUNT);

        StepFixed();
        Assert.Equal(2, top.Length);
        Assert.Equal(2, removed);
        Assert.All(top, e => Assert.False(Core.HasEntity(e)));
        // The two pieces in the top band score five each.
        Assert.Equal(10, Ui.score!.value);

        // The target is lowered half a unit per step by hand so that it enters the bands one after
        // another. The lower bound ends the loop even if the head start never finishes.
        for (var y = 4.5f; y > -62f && Core.hasStartBooster; y -= 0.5f)
        {
            PlaceTarget(0f, y);
            StepFixed();
        }

        Assert.False(Core.hasStartBooster);
        // Distinct is needed because the component can be set again with the same iteration; what
        // counts is that the bands run from 15 down to 0 without a gap.
        Assert.Equal(Enumerable.Range(0, 16).Reverse(), iterations.Distinct());
        Assert.True(Target.view.sceneObject.Position.Y < -51f);
        Assert.Equal(0, Wallet);
        Assert.True(rulersReached >= 5, "rulers were passed during the head start");
        Assert.True(removed > 2);
        Assert.Equal(removed, State.blocksDestroyed);
        Assert.Equal(removed * 5, Ui.score!.value);
        Assert.DoesNotContain(With(CoreMatcher.Clickable), e => e.view.sceneObject.Position.Y >= -60f && e.view.sceneObject.Position.Y <= 4f);
    }

    /// <summary>
    /// A fall faster than 14 is cut to 14 and loses its sideways speed as well; a slower one keeps
    /// both parts unchanged.
    /// </summary>
    [Theory]
    [InlineData(-20f, -14f)]
    [InlineData(-10f, -10f)]
    public void A_head_start_holds_the_targets_fall_to_fourteen_units_a_second_when_it_moves_a_band_down(float falling, float held)
    {
        StartGame();
        Core.SetStartBooster(GameConfig.ITERATION_COUNT);
        StepFixed();
        var body = Target.view.sceneObject.GetBehaviour<Tumbra.Physics.RigidBody2D>()!;
        PlaceTarget(0f, 0.5f);
        body.Velocity = new System.Numerics.Vector2(1f, falling);
        var velocities = new List<System.Numerics.Vector2>();
        // The velocity is read at the moment the iteration changes, so that later movement in the
        // same step does not blur the result.
        Core.GetGroup(CoreMatcher.StartBooster).OnEntityAdded += (_, _, _, _) => velocities.Add(body.Velocity);

        StepFixed();

        Assert.Equal(14, Core.startBooster!.iteration);
        Assert.Equal(falling < -14f ? new System.Numerics.Vector2(0f, held) : new System.Numerics.Vector2(1f, held), velocities[0]);
    }

    // A SPEED game resumed with a running countdown at checkpoint id.
    private Tumbra.Ecs.Entity StartResumedSpeed(int id, float remaining)
    {
        Ui.ReplaceEndlessInfo(EndlessType.SPEED);
        // The state is put in place before StartGame, so the controller keeps it instead of making
        // a new one. One extra step of time is added because the start itself uses up a step of
        // the running clock, which leaves exactly the requested time at the checkpoint.
        Core.SetGameState(new GameStateData { type = EndlessType.SPEED, isSpeedModeActive = true, remainingTime = remaining + GameConfig.ExecutionTime, lastCheckpointID = id });
        StartGame(GameMode.Speed);
        return Core.speedModeEntity!;
    }

    // The target's recorded depth (one below the camera) reaches the checkpoint's distance.
    private void PassCheckpoint(SpeedModeCheckpointSystem system, int id)
    {
        RecordCamera(5.5f - SpeedCheckpoints.Depth(id));
        StepFixed();
    }

    /// <summary>
    /// Returns a list that keeps filling after the call. The speed component is set again on every
    /// countdown step, so only a change of checkpoint is taken as a refill, and the time is read
    /// before that step's countdown. It needs a started speed game, since the component must
    /// already exist.
    /// </summary>
    private static List<(int Next, float Time, int Cap)> Refills()
    {
        var refills = new List<(int, float, int)>();
        var last = Core.speedMode!.lastCheckPoint;
        Core.GetGroup(CoreMatcher.SpeedMode).OnEntityAdded += (_, e, _, _) =>
        {
            var s = e.speedMode;
            if (s.lastCheckPoint != last)
            {
                last = s.lastCheckPoint;
                refills.Add((s.lastCheckPoint, s.remainingTime, s.maxSecond));
            }
        };
        return refills;
    }
}
