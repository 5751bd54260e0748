/*
 * Whole endless games are played here by a scripted player, from the first tap to the end screen,
 * with a fixed seed per case. A test opens a session, starts a game and usually lets PlayUntilLost
 * drop the target into the border; RunUntilEnd then carries the end sequence through. Results are
 * read from the groups in Core, from the tracked analytics events, the presented menus and the
 * stored keys, so the order of stepping and reading matters.
 */
using EngineStandardAssets.ImageEffects;
using MenuSystem;
using Tumbra.Engine;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

public sealed class EndlessGameTests : SessionFixture
{
    // Seeds 1 and 2, tutorial finished: a scripted player taps the piece under the target every 20 fixed steps
    // until the target falls into the border, then the end sequence plays out untouched.
    [Theory]
    [InlineData(EndlessType.NORMAL, 1, "en", "target0")]
    [InlineData(EndlessType.HARD, 2, "hen", "target1")]
    public void A_game_runs_from_the_first_tap_to_the_target_in_the_border_then_greys_fades_and_ends_at_0_4_3_and_3_5_seconds(
        EndlessType type, int seed, string gameType, string targetTemplate)
    {
        Open(seed);
        var shares = new List<Dictionary<string, object>?>();
        // The listener is in place before the game starts, so the list holds the shares in the
        // order they were raised from then on; the indexes 0, 1 and 2 are checked at the end.
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, p => shares.Add(p));
        Session.StartEndless(type);
        Assert.IsType<EndlessGameController>(Session.Controller);
        Assert.Equal("Endless Game " + type, Session.Main.gameMode!.Name);
        Assert.Equal(targetTemplate, Target.template.name);
        Assert.Equal("newg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.Equal(gameType, Session.Analytics.EventsNamed("start").Single()["game_t"]);
        double? lostAt = null;
        // The group is already empty again when PlayUntilLost returns, so the moment of the loss
        // has to be caught in the event. The ??= keeps the first time if more than one entity is
        // added.
        Core.GetGroup(CoreMatcher.GameOver).OnEntityAdded += (_, _, _, _) => lostAt ??= Now;

        PlayUntilLost();

        Assert.NotNull(lostAt);
        // Held in a local because the final score is checked against it after the end, when Core
        // no longer has any entity.
        var state = State;
        Assert.True(state.lastCallTriggered);
        Assert.True(state.blocksDestroyed > 0);
        Assert.Equal(state.blocksDestroyed * EndlessScoreRules.PIECE_SCORE, Ui.score!.value);
        Assert.Empty(Core.GetGroup(CoreMatcher.GameOver).GetEntities());
        Assert.False(Session.Db.HasKey(SaveGameManager.SaveKeyOf(type)!));

        var grey = Camera.Main!.SceneObject.GetBehaviour<Grayscale>()!;
        double? greyAt = null, blackAt = null, endAt = null;
        // Events with another name yield null and leave endAt unset, so it takes the time of the
        // first "endgame".
        Session.Analytics.Tracked += (name, _) => endAt ??= name == "endgame" ? Now : null;
        // Without an "endgame" event the loop gives up after 250 steps, and reading endAt below
        // then throws, so the test fails instead of hanging.
        for (var i = 0; i < 250 && endAt == null; i++)
        {
            Session.StepFixed();
            // Grey and black are sampled once after each step, so their times are only as fine as
            // a step. The ranges below therefore run from 0.02 under to 0.04 over the nominal
            // time, such as 0.38 to 0.44 for 0.4.
            greyAt ??= grey.effectAmount >= 1f ? Now : null;
            blackAt ??= grey.GameOverImage!.SceneObject.ActiveSelf ? Now : null;
        }

        Assert.InRange(greyAt!.Value - lostAt.Value, 0.38, 0.44);
        Assert.InRange(blackAt!.Value - lostAt.Value, 2.98, 3.04);
        Assert.InRange(endAt!.Value - lostAt.Value, 3.48, 3.54);
        var outcome = Session.RunUntilEnd(1);
        Assert.True(outcome.Ended);
        Assert.Equal(type, outcome.Mode);
        Assert.Equal(state.blocksDestroyed * EndlessScoreRules.PIECE_SCORE, outcome.Score);

        var end = Session.Analytics.EventsNamed("endgame").Single();
        Assert.Equal(outcome.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), end["score"]);
        Assert.Equal(gameType, end["game_t"]);
        // The scene's sign-in is the first on this fresh device: "gamecenter" comes before the game's own events.
        Assert.Equal(["gamecenter", "start", "endgame", "economy"], EventNames());
        Assert.Equal([MenuType.Main, MenuType.InGame, MenuType.EndlessGameOver], Session.Menus.Presented);
        Assert.Equal([0, 1, 2], shares.Select(p => (int)p!["shareIndex"]));
        Assert.All(shares, p => Assert.IsAssignableFrom<Texture>(p!["texture"]));

        // The game is gone: no core entity, every view back in the pool and let go of its entity, the camera at rest.
        Assert.False(Session.Main.HasGame);
        Assert.Equal(0, Core.Count);
        Assert.Equal(0, Core.RetainedEntitiesCount);
        Assert.Equal(Main.RestingCameraPosition, Camera.Main.SceneObject.Position);
        // A pooled object passes either with no entity link or with a link whose entity is null.
        Assert.All(ObjectPool.GetInstance().objectMap.Values.SelectMany(l => l.sceneObjectList), o => Assert.Null(o.GetEntityLink()?.entity));
    }

    [Fact]
    public void A_new_game_after_the_end_starts_from_a_fresh_pool_and_the_next_game_index()
    {
        Open(3);
        Session.StartEndless();
        PlayUntilLost();
        Session.RunUntilEnd(5);
        Assert.Single(Session.Analytics.EventsNamed("endgame"));

        Session.StartEndless();

        // The first game took index 1, so the second has 2, and the stored counter must agree with
        // it.
        Assert.Equal(2, State.gameIndex);
        Assert.Equal(0, Ui.score!.value);
        // A state or target entity left over from the first game would make these groups hold two.
        Assert.Single(Core.GetGroup(CoreMatcher.GameState).GetEntities());
        Assert.Single(Core.GetGroup(CoreMatcher.Target).GetEntities());
        Assert.Equal(2, Session.Db.GetInt(GameConfig.GAME_INDEX_KEY, 0));
    }

    [Theory]
    [InlineData(EndlessType.NORMAL, true, 1)]
    [InlineData(EndlessType.SPEED, true, 1)]
    [InlineData(EndlessType.NORMAL, false, 0)]
    public void Key_b_starts_one_free_head_start_only_behind_the_developer_switch_and_never_a_second_one(EndlessType type, bool switchOn, int boosters)
    {
        Open(4, headStartKey: switchOn);
        Session.StartEndless(type);

        Session.PressKey(Key.B);
        Assert.Equal(boosters, Core.GetGroup(CoreMatcher.StartBooster).Count);
        // The later presses come while the first head start is still running, so with the switch
        // on the count must stay at 1; with it off it stays at 0.
        Session.StepFixed(3);
        Session.PressKey(Key.B);
        Session.PressKey(Key.B);

        Assert.Equal(boosters, Core.GetGroup(CoreMatcher.StartBooster).Count);
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Exception);
        if (switchOn)
        {
            // The free head start blasts its bands without a cost, then goes; B starts another one after that.
            Assert.True(State.blocksDestroyed > 0);
            Assert.Equal(0, State.starSpent);
            // The cap of 3000 steps keeps a head start that never finishes from hanging the test;
            // the empty group is asserted after it.
            for (var i = 0; i < 3000 && Core.GetGroup(CoreMatcher.StartBooster).Count > 0; i++)
            {
                Session.StepFixed();
            }

            Assert.Empty(Core.GetGroup(CoreMatcher.StartBooster).GetEntities());
            Assert.False(State.lastCallTriggered, "the game outlives its head start");
            Session.PressKey(Key.B);
            Assert.Single(Core.GetGroup(CoreMatcher.StartBooster).GetEntities());
        }
    }

    [Fact]
    public void A_second_loss_of_the_same_game_is_ignored()
    {
        Open(1);
        Session.StartEndless();
        PlayUntilLost();
        Assert.True(State.lastCallTriggered);

        // A second game over is raised by hand while the end sequence of the first is still
        // pending. Were it heard, a second "endgame" event or a second end screen would show up
        // below.
        Core.CreateEntity().isGameOver = true;
        Session.RunUntilEnd(5);

        Assert.Single(Session.Analytics.EventsNamed("endgame"));
        Assert.Single(Session.Menus.Presented, MenuType.EndlessGameOver);
    }
}
