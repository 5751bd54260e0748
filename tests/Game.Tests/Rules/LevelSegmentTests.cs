/*
 * Checks how the tower of level segments is built: the opening segments, the choice of levels,
 * growth as the camera records new depths, resuming from a save, and challenges with a fixed list.
 * The tests script the random draws or the saved state before StartGame, since the first segments
 * are built during it, and then drive growth with RecordCamera followed by a fixed step. Results
 * are read from the pieces themselves: LevelsBySegment and MarkerOfSegment recover level and
 * mirroring from the fixture's marker shapes.
 */
using System.Text.Json;
using Tumbra.Ecs;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

public sealed class LevelSegmentTests : GameFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_endless_game_places_the_target_four_segments_and_the_camera_the_first_time_players_top_is_level_17_mirrored(bool tutorial)
    {
        RandomSource.Shared = new RandomSource(new ScriptedRandom(3, 8, 12, 30));
        if (tutorial)
        {
            Core.SetTutorial(0);
        }

        StartGame();

        var target = Target;
        Assert.Equal((0f, 5f, 0f), (target.transform.position.x, target.transform.position.y, target.transform.position.z));
        Assert.Equal((1f, 1f, 1f), (target.transform.scale.x, target.transform.scale.y, target.transform.scale.z));
        Assert.Equal(0f, target.transform.eulerAngles.z);
        // Same compares references: the camera entity starts out holding the target's own position
        // object, not merely equal numbers.
        Assert.Same(target.transform.position, CameraEntity.targetCamera.position);
        var system = Controller!.Get<EndlessLevelSystem>();
        Assert.Equal(4, system.numberOfLoadedLevels);
        Assert.Equal(4, State.numberOfLoadedLevels);
        // The tutorial's level 17 takes the top segment without using a draw, so the script's 3, 8
        // and 12 move down one place and 30 is left over.
        Assert.Equal(tutorial ? new[] { 17, 3, 8, 12 } : [3, 8, 12, 30], LevelsBySegment().Values);
        // Unmirrored markers lie at negative x, so a positive x reveals mirroring: level 17 stands
        // at -1.34, or at 1.34 when mirrored.
        Assert.Equal(tutorial, MarkerOfSegment(0).transform.position.x > 0f);
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_draw_that_repeats_the_last_level_is_drawn_again_until_it_differs()
    {
        RandomSource.Shared = new RandomSource(new ScriptedRandom(7, 7, 7, 9, 9, 3));

        StartGame();

        // The first 7 is taken and the next two are refused, 9 is taken and its repeat refused,
        // then 3 is taken. That uses up the script, and the fourth segment is expected to be level
        // 1.
        Assert.Equal([7, 9, 3, 1], LevelsBySegment().Values);
    }

    [Fact]
    public void No_level_follows_itself_in_a_long_seeded_tower()
    {
        StartGame();
        var system = Controller!.Get<EndlessLevelSystem>();
        var repeatsAsked = 0;
        for (var i = 0; i < 300; i++)
        {
            var previous = system.lastLevel;
            var asked = RandomSource.Shared.Range(1, GameConfig.MAX_LEVEL + 1);
            repeatsAsked += asked == previous ? 1 : 0;
            // The drawn level is handed in as it is, even when it equals the last one, so
            // CreateLevel itself has to avoid the repeat.
            system.CreateLevel(asked, 0);
            Assert.NotEqual(previous, system.lastLevel);
            Assert.InRange(system.lastLevel, 1, GameConfig.MAX_LEVEL);
        }

        // Without at least one requested repeat the loop would prove nothing; the fixture's fixed
        // seed keeps this outcome the same from run to run.
        Assert.True(repeatsAsked > 0, "the seeded draws asked for a repeat at least once");
    }

    [Theory]
    [InlineData(new[] { 4.9f }, 5)]
    [InlineData(new[] { 4.9f, 2f }, 5)]
    [InlineData(new[] { 4.9f, 0.9f }, 6)]
    [InlineData(new[] { -20f }, 5)]
    [InlineData(new[] { -20f, -20.5f, -21f }, 7)]
    [InlineData(new[] { 4.9f, 0.9f, -3.1f, -7.1f }, 8)]
    public void Each_record_that_passes_another_four_units_adds_one_segment_at_most(float[] records, int segments)
    {
        StartGame();
        foreach (var y in records)
        {
            // With n segments built, the next needs a record below 21 - 4n: below 5 for the fifth,
            // below 1 for the sixth. So 4.9 then 2 stays at five and 4.9 then 0.9 gives six, while
            // a single plunge to -20 still adds only one, and each deeper record after it adds one
            // more.
            RecordCamera(y);
            StepFixed();
        }

        Assert.Equal(segments, Controller!.Get<EndlessLevelSystem>().numberOfLoadedLevels);
        Assert.Equal(segments, State.numberOfLoadedLevels);
        Assert.Equal(segments, LevelsBySegment().Count);
    }

    [Fact]
    public void A_resumed_game_re_creates_its_saved_tower_in_order_and_builds_no_segment()
    {
        var save = new GameSaveData { gameState = new GameStateData { numberOfLoadedLevels = 7, type = EndlessType.NORMAL } };
        save.piecesData.Add(new PieceData { pieceID = 3, pieceType = PieceType.PIECE, position = new(1f, -20f, 0f), scale = new(1f, 1f, 1f), eulerAngles = new(0f, 0f, 90f), color = new(0.5f, 0.2f, 0.1f) });
        // The target is saved between the two pieces, so the order check below also covers an
        // entry that turns into something other than a clickable piece.
        save.piecesData.Add(new PieceData { pieceID = 0, pieceType = PieceType.OBJECTIVE, position = new(0.5f, 4.6f, 0f), scale = new(1f, 1f, 1f), eulerAngles = new(0f, 0f, 10f), velocity = new(0f, -2f, 0f) });
        save.piecesData.Add(new PieceData { pieceID = 0, pieceType = PieceType.PIECE, position = new(-1f, -22f, 0f), scale = new(1.84375f, 0.84375f, 1f), eulerAngles = new(0f, 0f, 0f), color = new(0.1f, 0.2f, 0.3f) });
        // System.Text.Json leaves out public fields unless IncludeFields is set, and the save's
        // data would then be lost without an error.
        Db.SetString(GameConfig.SAVE_GAME_KEY, JsonSerializer.Serialize(save, new JsonSerializerOptions { IncludeFields = true }), true);
        Core.SetGameState(save.gameState);

        StartGame();

        var system = Controller!.Get<EndlessLevelSystem>();
        // A last level of 0 shows that no segment was built on resuming; the count of 7 comes from
        // the saved state.
        Assert.Equal((7, 0), (system.numberOfLoadedLevels, system.lastLevel));
        // Creation order stands for the order of the save, since sorting by position would hide a
        // shuffled tower.
        var clickables = With(CoreMatcher.Clickable).OrderBy(e => e.CreationIndex).Select(e => (e.template.name, e.transform.position.y)).ToArray();
        Assert.Equal([("piece3", -20f), ("piece0", -22f)], clickables);
        Assert.Equal(4.6f, Target.transform.position.y);
        Assert.Equal(4.6f, CameraEntity.targetCamera.position.y);
        Assert.Equal(new CustomVector3(0f, -2f, 0f).y, Target.rigidbody.velocity.y);

        // Seven segments were built before the save: the next one waits for a record below y = -7.
        RecordCamera(-6.9f);
        StepFixed();
        Assert.Equal(7, system.numberOfLoadedLevels);
        RecordCamera(-7.1f);
        StepFixed();
        Assert.Equal(8, system.numberOfLoadedLevels);
        // The eighth segment has index 7, so its marker is at 1 - 28 = -27, directly below the
        // seven that the save counted.
        Assert.Contains(With(CoreMatcher.Clickable), e => e.transform.position.y == 1f - (4f * 7));
    }

    [Fact]
    public void A_resumed_count_without_a_saved_tower_is_logged_and_a_new_tower_is_built()
    {
        // The state claims seven segments, but no tower was stored to go with it, so the count
        // must fall back to the four of a new game.
        Core.SetGameState(new GameStateData { numberOfLoadedLevels = 7, type = EndlessType.NORMAL });

        StartGame();

        Assert.Equal(4, Controller!.Get<EndlessLevelSystem>().numberOfLoadedLevels);
        Assert.Equal(4, State.numberOfLoadedLevels);
        Assert.Equal(5f, Target.transform.position.y);
        Assert.True(Log.Contains(LogChannel.Error, "no saved NORMAL tower"));
    }

    [Fact]
    public void An_unusable_level_file_leaves_its_segment_empty_and_the_tower_goes_on_below_it()
    {
        // The JSON breaks off inside the array, so the file exists but cannot be parsed.
        WriteLevel(7, "{\"pieces\":[");
        RandomSource.Shared = new RandomSource(new ScriptedRandom(7, 8, 9, 10));

        StartGame();

        Assert.Equal(4, Controller!.Get<EndlessLevelSystem>().numberOfLoadedLevels);
        Assert.Equal([8, 9, 10], LevelsBySegment().Values);
        // Segment 0 has no marker but still counts as loaded; the later levels keep their places
        // instead of moving up into the gap.
        Assert.Equal([1, 2, 3], LevelsBySegment().Keys);
        Assert.True(Log.Contains(LogChannel.Error, "EndlessLevels/level_7"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(5, 3, 5)]
    public void A_challenge_builds_its_first_three_patterns_the_ground_below_the_last_and_the_rest_as_the_target_descends(int patterns, int atStart, int atEnd)
    {
        // Levels count up from 11 and every second one is mirrored, so a swapped, skipped or
        // wrongly mirrored pattern shows in the final comparison.
        var list = Enumerable.Range(0, patterns).Select(i => (Level: 11 + i, Mirror: i % 2)).ToArray();
        PrepareChallenge(ChallengeType.HARD, 9, 0, list);

        // The first frame is held back so that the count shows what initialisation alone built,
        // before a step could add more.
        StartGame(GameMode.Challenge, firstFrame: false);

        var system = Controller!.Get<ChallengeLevelSystem>();
        Assert.Equal(atStart, system.numberOfLoadedLevels);
        Assert.True(Log.Contains(LogChannel.Log, "Level ->9 Size ->" + patterns));
        var ground = Assert.Single(Core.GetEntities(), e => e.hasTemplate && e.template.name == "ground");
        // Each pattern takes 4 units: three put the ground at -12, and none put it at 0. It is
        // placed for the whole list at once, even when patterns four and five are still to be
        // built.
        Assert.Equal(-4f * patterns, ground.transform.position.y);
        Assert.Equal("target1", Target.template.name);
        Assert.Empty(Log.Messages(LogChannel.Error));

        // There are more records than patterns left to build, so the surplus also checks that
        // building stops at the end of the list.
        foreach (var y in new[] { 4.9f, 0.9f, -3.1f, -7.1f, -11.1f, -15.1f })
        {
            RecordCamera(y);
            StepFixed();
        }

        Assert.Equal(atEnd, system.numberOfLoadedLevels);
        var built = LevelsBySegment();
        Assert.Equal(list.Select(p => p.Level), built.Values);
        for (var i = 0; i < patterns; i++)
        {
            Assert.Equal(list[i].Mirror == 1, MarkerOfSegment(i).transform.position.x > 0f);
        }
    }

    // Fixture levels put their marker shape at y = 1 of their segment and x = -(1 + level / 50), mirrored or not.
    private static SortedDictionary<int, int> LevelsBySegment()
    {
        var levels = new SortedDictionary<int, int>();
        foreach (var piece in With(CoreMatcher.Clickable))
        {
            var p = piece.transform.position;
            // Segments are 4 units apart, so a marker at y = -7 gives (1 + 7) / 4 = 2. Heights
            // that give a fraction belong to no marker row and are skipped.
            var segment = (1f - p.y) / 4f;
            if (piece.template.name != "piece0" && segment == MathF.Round(segment))
            {
                // Level 17 lies at |x| = 1.34, and 0.34 * 50 rounds to 17; Abs drops the mirroring
                // and Round the float error. Add throws if a segment already has a marker, so a
                // segment built twice fails the test.
                levels.Add((int)segment, (int)MathF.Round((MathF.Abs(p.x) - 1f) * 50f));
            }
        }

        return levels;
    }

    /// <summary>
    /// Returns the entity rather than its level, because the sign of x is needed to tell mirroring.
    /// Single throws for an empty segment, so callers may only ask for segments that were built.
    /// </summary>
    private static Entity MarkerOfSegment(int segment) =>
        With(CoreMatcher.Clickable).Single(e => e.template.name != "piece0" && e.transform.position.y == 1f - (4f * segment));
}
