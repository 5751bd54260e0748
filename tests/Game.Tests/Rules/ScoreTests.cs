/*
 * Checks how the score, the best score and the wallet move between the entity pools and the stored
 * preferences, and what scores in each kind of game. Score changes show at once in the UI pool,
 * but the best score and the wallet are stored only at the next frame, so tests check before and
 * after a host step. Endless games score removed pieces, speed games score depth and challenges
 * score nothing.
 */
using Tumbra.Ecs;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

public sealed class ScoreTests : GameFixture
{
    /// <summary>
    /// Mode 0 is hard, 1 normal and 2 speed; no stored mode counts as normal. Mode 3 matches none
    /// of them and leaves both scores unset, while the wallet is loaded regardless.
    /// </summary>
    [Theory]
    [InlineData(null, 120, 120)]
    [InlineData(1, 120, 120)]
    [InlineData(0, 120, 45)]
    [InlineData(2, 120, 300)]
    [InlineData(3, 120, null)]
    public void The_score_system_starts_with_the_high_score_of_the_last_selected_mode(int? lastMode, int normalBest, int? shown)
    {
        Db.SetInt(GameConfig.HIGH_SCORE_KEY, normalBest, true);
        Db.SetInt(GameConfig.HARD_HIGH_SCORE_KEY, 45, true);
        Db.SetInt(GameConfig.SPEED_HIGH_SCORE_KEY, 300, true);
        Db.SetInt(GameConfig.STAR_KEY, 17, true);
        if (lastMode is { } mode)
        {
            Db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, mode, true);
        }

        // The pools are emptied and a new runner is added only after the preferences are filled,
        // because it takes its starting values from them.
        Pools.ResetForTests();
        SceneRoot.AddBehaviour(new UiSystemsRunner(Db));

        Assert.Equal(shown, Ui.highScore?.value);
        Assert.Equal(shown == null ? null : 0, Ui.score?.value);
        Assert.Equal(17, Wallet);
    }

    [Theory]
    [InlineData(EndlessType.NORMAL, GameConfig.HIGH_SCORE_KEY)]
    [InlineData(EndlessType.HARD, GameConfig.HARD_HIGH_SCORE_KEY)]
    [InlineData(EndlessType.SPEED, GameConfig.SPEED_HIGH_SCORE_KEY)]
    [InlineData(EndlessType.NONE, null)]
    public void A_new_best_is_stored_for_the_mode_being_played_at_the_next_frame_and_written_through(EndlessType type, string? key)
    {
        Db.SetInt(GameConfig.HIGH_SCORE_KEY, 20, true);
        Ui.ReplaceEndlessInfo(type);
        Ui.ReplaceHighScore(20);
        var prefs = Host.Runtime.Preferences;

        // Equalling the best is not a new best, so this frame leaves it at 20.
        Ui.ReplaceScore(20);
        Host.Step();
        Assert.Equal(20, Ui.highScore!.value);

        Ui.ReplaceScore(25);
        Assert.Equal(20, Ui.highScore!.value);
        Host.Step();

        Assert.Equal(25, Ui.highScore!.value);
        foreach (var k in new[] { GameConfig.HIGH_SCORE_KEY, GameConfig.HARD_HIGH_SCORE_KEY, GameConfig.SPEED_HIGH_SCORE_KEY })
        {
            // Only the key of the mode being played takes the 25. The normal key keeps its earlier
            // 20, and the others have no value and read as 0.
            Assert.Equal(k == key ? 25 : k == GameConfig.HIGH_SCORE_KEY ? 20 : 0, Db.GetInt(k, 0));
        }

        // Storing a best also flushes earlier pending writes. Mode NONE raises the best on screen
        // but stores nothing, so those writes remain unsaved.
        Assert.Equal(key == null, prefs.HasUnsavedChanges);
    }

    [Fact]
    public void A_score_below_the_best_changes_nothing_and_the_wallet_is_stored_a_frame_later_without_writing_through()
    {
        Ui.ReplaceHighScore(50);
        Ui.ReplaceScore(30);
        Host.Step();
        Assert.Equal(50, Ui.highScore!.value);
        Assert.False(Db.HasKey(GameConfig.HIGH_SCORE_KEY));

        var saves = Host.Runtime.Preferences.SaveCount;
        Ui.ReplaceStar(Wallet + 3);
        Assert.Equal(0, Db.GetInt(GameConfig.STAR_KEY, 0));
        Host.Step();
        Assert.Equal(3, Db.GetInt(GameConfig.STAR_KEY, 0));
        // The save count has not moved: the new wallet value is in the preferences but has not
        // been flushed.
        Assert.Equal(saves, Host.Runtime.Preferences.SaveCount);
    }

    [Fact]
    public void Each_removed_piece_scores_five_and_shows_a_rising_five_where_it_stood()
    {
        StartGame();
        var piece = With(CoreMatcher.Clickable).First();
        // The position is read first because the piece may be gone after the explosion, and the
        // text must appear exactly there.
        var at = piece.view.sceneObject.Position;

        piece.isExplosion = true;

        Assert.Equal(5, Ui.score!.value);
        var text = SceneObject.Find(FloatingTextManager.ObjectName)!;
        Assert.Equal("5", text.GetBehaviour<UiText>()!.Text);
        Assert.Equal(at, text.Position);
        // Midway the text has risen and grown; by 0.95 seconds in total it has removed itself.
        Host.StepSeconds(0.45);
        Assert.True(text.Position.Y > at.Y);
        Assert.True(text.LocalScale.X > 1f);
        Host.StepSeconds(0.5);
        Assert.False(text.IsAlive);

        With(CoreMatcher.Clickable).First().isExplosion = true;
        Assert.Equal(10, Ui.score!.value);
        Host.Step();
        Assert.Equal(10, Db.GetInt(GameConfig.HIGH_SCORE_KEY, 0));
    }

    /// <summary>
    /// The score is 5 - y cut to a whole number: y 3.7 gives 1.3 and scores 1, and -0.99 gives 5.99
    /// and scores 5.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, 9)]
    [InlineData(3.7f, 1)]
    [InlineData(-0.99f, 5)]
    [InlineData(-95f, 100)]
    public void A_speed_game_scores_the_whole_depth_of_the_recorded_camera(float cameraY, int score)
    {
        Ui.ReplaceEndlessInfo(EndlessType.SPEED);
        StartGame(GameMode.Speed);

        RecordCamera(cameraY);

        Assert.Equal(score, Ui.score!.value);
        Assert.Equal(score, State.score);
        Assert.Equal(score, State.distance);
        // Removing a piece adds nothing in a speed game, since only depth scores.
        With(CoreMatcher.Clickable).First().isExplosion = true;
        Assert.Equal(score, Ui.score!.value);
    }

    [Fact]
    public void A_challenge_keeps_no_score()
    {
        PrepareChallenge(ChallengeType.NORMAL, 4, 0, (1, 0));
        StartGame(GameMode.Challenge);

        With(CoreMatcher.Clickable).First().isExplosion = true;
        RecordCamera(-3f);
        StepFixed();

        Assert.Equal(0, Ui.score?.value ?? 0);
        Assert.Equal(0, State.score);
        Assert.Null(SceneObject.Find(FloatingTextManager.ObjectName));
        // The removal is still counted in the statistics, which shows that the explosion was
        // noticed and only the scoring was left out.
        Assert.Equal(1, State.blocksDestroyed);
    }
}
