/*
 * Tests the pool-level accessors for kinds that at most one entity may hold. Set creates the
 * holder and refuses a second one, Replace creates it or refills it, and Remove destroys it. For
 * unique flags a Boolean property on the pool does the creating and destroying. Data kinds and
 * flags each have a table of delegates, so one test body covers the rows, and the base class
 * resets the static pools around each test.
 */
using Tumbra.Ecs;
using Xunit;

namespace Tumbra.Game.Tests.Entities;

public sealed class UniqueAccessorTests : FreshPools
{
    /// <summary>
    /// The Boolean picks the core pool when true and the ui pool when false. The three texts are
    /// the start of the message, its end after the pool name, and the separate hint. They are
    /// compared in full, so a change of wording in the accessors has to be made here as well.
    /// </summary>
    public static TheoryData<string, bool, Func<Pool, Entity>, string, string, string> UniqueSets => new()
    {
        { "Challenge", true, p => p.SetChallenge(new ChallengeData { id = 3 }, ChallengeType.HARD), "Could not set challenge!", " already has an entity with ChallengeComponent!", "You should check if the pool already has a challengeEntity before setting it or use pool.ReplaceChallenge()." },
        { "ChallengeInfo", false, p => p.SetChallengeInfo(1, ChallengeType.NORMAL, 2), "Could not set challengeInfo!", " already has an entity with ChallengeInfoComponent!", "You should check if the pool already has a challengeInfoEntity before setting it or use pool.ReplaceChallengeInfo()." },
        { "CustomPopup", false, p => p.SetCustomPopup("", ""), "Could not set customPopup!", " already has an entity with CustomPopupComponent!", "You should check if the pool already has a customPopupEntity before setting it or use pool.ReplaceCustomPopup()." },
        { "EndlessInfo", false, p => p.SetEndlessInfo(EndlessType.NONE), "Could not set endlessInfo!", " already has an entity with EndlessInfoComponent!", "You should check if the pool already has a endlessInfoEntity before setting it or use pool.ReplaceEndlessInfo()." },
        { "GameState", true, p => p.SetGameState(new GameStateData()), "Could not set gameState!", " already has an entity with GameStateComponent!", "You should check if the pool already has a gameStateEntity before setting it or use pool.ReplaceGameState()." },
        { "HighScore", false, p => p.SetHighScore(10), "Could not set highScore!", " already has an entity with HighScoreComponent!", "You should check if the pool already has a highScoreEntity before setting it or use pool.ReplaceHighScore()." },
        { "Score", false, p => p.SetScore(5), "Could not set score!", " already has an entity with ScoreComponent!", "You should check if the pool already has a scoreEntity before setting it or use pool.ReplaceScore()." },
        { "SpeedMode", true, p => p.SetSpeedMode(false, 30f, 1, 30), "Could not set speedMode!", " already has an entity with SpeedModeComponent!", "You should check if the pool already has a speedModeEntity before setting it or use pool.ReplaceSpeedMode()." },
        { "Star", false, p => p.SetStar(1), "Could not set star!", " already has an entity with StarComponent!", "You should check if the pool already has a starEntity before setting it or use pool.ReplaceStar()." },
        { "StartBooster", true, p => p.SetStartBooster(15), "Could not set startBooster!", " already has an entity with StartBoosterComponent!", "You should check if the pool already has a startBoosterEntity before setting it or use pool.ReplaceStartBooster()." },
        { "TargetCamera", true, p => p.SetTargetCamera(new CustomVector3(0f, 4f, 0f)), "Could not set targetCamera!", " already has an entity with TargetCameraComponent!", "You should check if the pool already has a targetCameraEntity before setting it or use pool.ReplaceTargetCamera()." },
        { "Tutorial", true, p => p.SetTutorial(0), "Could not set tutorial!", " already has an entity with TutorialComponent!", "You should check if the pool already has a tutorialEntity before setting it or use pool.ReplaceTutorial()." },
        { "TutorialPiece", true, p => p.SetTutorialPiece(0), "Could not set tutorialPiece!", " already has an entity with TutorialPieceComponent!", "You should check if the pool already has a tutorialPieceEntity before setting it or use pool.ReplaceTutorialPiece()." },
    };

    [Theory]
    [MemberData(nameof(UniqueSets))]
    public void Setting_a_unique_kind_twice_raises_the_error_with_its_texts_and_changes_nothing(
        string kind, bool core, Func<Pool, Entity> set, string head, string tail, string hint)
    {
        var pool = core ? Pools.core : Pools.ui;
        // The same delegate runs twice with the same arguments. The first call must succeed, as
        // the pool is empty.
        var first = set(pool);
        // The components are copied into an array of their own, so that a later change on the
        // entity cannot alter the expected side.
        var components = first.GetComponents().ToArray();

        var error = Assert.Throws<EcsException>(() => set(pool));

        // For Score the whole message reads "Could not set score!", a line break, then "Ui Pool
        // already has an entity with ScoreComponent!".
        Assert.Equal(head + "\n" + (core ? "Core Pool" : "Ui Pool") + tail, error.Message);
        Assert.Equal(hint, error.Hint);
        // A count of 1 shows that the refused call left no half-made second entity behind.
        Assert.Equal(1, pool.Count);
        Assert.Equal(components, first.GetComponents());
        Assert.True(first.IsEnabled, kind);
    }

    [Fact]
    public void Star_set_twice_keeps_the_first_value()
    {
        Pools.ui.SetStar(1);
        // Different values are used here, because the table above repeats the same ones and could
        // not show an overwrite.
        Assert.Throws<EcsException>(() => Pools.ui.SetStar(2));
        Assert.Equal(1, Pools.ui.star!.value);
    }

    [Fact]
    public void Replace_on_the_pool_creates_the_entity_once_then_replaces_with_removed_then_added()
    {
        var ui = Pools.ui;
        // With no holder the lookups give false or null rather than throw, unlike reading a
        // missing component on an entity.
        Assert.False(ui.hasScore);
        Assert.Null(ui.score);
        Assert.Null(ui.scoreEntity);
        var log = new List<string>();
        var group = ui.GetGroup(UiMatcher.Score);
        // The handlers write down the value at the moment of the event, since the component
        // instance may be released and refilled later.
        group.OnEntityRemoved += (g, e, i, c) => log.Add("removed " + ((ScoreComponent)c).value);
        group.OnEntityAdded += (g, e, i, c) => log.Add("added " + ((ScoreComponent)c).value);

        // No entity holds a score yet, so this creates one; the next call finds it and swaps the
        // component on it.
        var created = ui.ReplaceScore(5);
        var replaced = ui.ReplaceScore(7);

        Assert.Same(created, replaced);
        Assert.Same(created, ui.scoreEntity);
        Assert.Equal(7, ui.score!.value);
        // The removal event still carries the old value 5 and comes before the addition of 7, so
        // listeners can undo the old state first. The first call has nothing to remove.
        Assert.Equal(["added 5", "removed 5", "added 7"], log);
        Assert.Equal(1, ui.Count);
    }

    [Fact]
    public void Remove_on_the_pool_destroys_the_entity_that_holds_the_kind()
    {
        var entity = Pools.core.SetTutorial(2);
        // A second component makes the difference visible: removing the kind through the pool
        // takes the whole entity with it, not just the tutorial component.
        entity.isClickable = true;

        Pools.core.RemoveTutorial();

        Assert.False(entity.IsEnabled);
        Assert.False(Pools.core.hasTutorial);
        Assert.Equal(0, Pools.core.Count);
    }

    [Fact]
    public void Two_entities_of_a_unique_kind_make_the_lookup_fail_with_the_frameworks_error()
    {
        // Adding through entities bypasses the check in the pool's Set call, which is how two
        // holders can come about.
        Pools.ui.CreateEntity().AddHighScore(1);
        Pools.ui.CreateEntity().AddHighScore(2);

        // The lookup refuses to pick one of the two, so code that adds a unique kind directly to
        // entities must itself keep to one holder.
        Assert.Throws<GroupSingleEntityException>(() => Pools.ui.highScoreEntity);
    }

    /// <summary>
    /// These delegates use the properties of the pool, not those of an entity with the same names.
    /// The last one returns null when no entity holds the flag.
    /// </summary>
    public static TheoryData<string, Func<Pool, bool>, Action<Pool, bool>, Func<Pool, Entity?>> UniqueFlags => new()
    {
        { "ChallengeCompleted", p => p.isChallengeCompleted, (p, v) => p.isChallengeCompleted = v, p => p.challengeCompletedEntity },
        { "GameOver", p => p.isGameOver, (p, v) => p.isGameOver = v, p => p.gameOverEntity },
        { "Loseable", p => p.isLoseable, (p, v) => p.isLoseable = v, p => p.loseableEntity },
        { "Target", p => p.isTarget, (p, v) => p.isTarget = v, p => p.targetEntity },
    };

    [Theory]
    [MemberData(nameof(UniqueFlags))]
    public void A_unique_flag_on_the_pool_creates_and_destroys_exactly_one_entity(
        string kind, Func<Pool, bool> get, Action<Pool, bool> set, Func<Pool, Entity?> entityOf)
    {
        var pool = Pools.core;
        Assert.False(get(pool));

        set(pool, true);
        // The holder is remembered before the repeated write, so that the identity check further
        // down can tell whether that write replaced it.
        var entity = entityOf(pool);
        set(pool, true);

        Assert.True(get(pool));
        Assert.NotNull(entity);
        // Setting the flag twice leaves one entity, as the second write finds the state already as
        // asked.
        Assert.Equal(1, pool.Count);
        Assert.Same(entity, entityOf(pool));
        // The holder is made for the flag alone and carries nothing else.
        Assert.Single(entity!.GetComponents());

        set(pool, false);
        set(pool, false);
        Assert.False(get(pool), kind);
        // The first clearing destroys the entity, and the repeated one has to pass without an
        // error although no holder is left.
        Assert.Equal(0, pool.Count);
        Assert.False(entity.IsEnabled);
    }
}
