/*
 * Exercises the component accessors on entities and pools: argument order, reuse of released
 * instances, errors for missing or doubled kinds, the view's link to its scene object, and
 * allocation. The tests work on the static pools, which the base class resets before and after
 * each test, so entity indexes and scores start afresh. The allocation test depends on its warm-up
 * loop running before the measured one.
 */
using Tumbra.Ecs;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Entities;

public sealed class DataAccessorTests : FreshPools
{
    [Fact]
    public void Arguments_fill_the_fields_in_declaration_order()
    {
        // Neighbouring arguments of the same type get different values, so two swapped fields
        // would show up in the tuples below.
        var entity = Pools.core.CreateEntity()
            .AddSpeedMode(true, 12.5f, 3, 40)
            .AddChallengeStarRuler(25, true, 2)
            .AddCheckpoint(4, 120, 7)
            .AddLevelRequest(9, 1, 6);

        Assert.Equal((true, 12.5f, 3, 40), (entity.speedMode.isActive, entity.speedMode.remainingTime, entity.speedMode.lastCheckPoint, entity.speedMode.maxSecond));
        Assert.Equal((25, true, 2), (entity.challengeStarRuler.depth, entity.challengeStarRuler.isEnabled, entity.challengeStarRuler.count));
        Assert.Equal((4, 120, 7), (entity.checkpoint.id, entity.checkpoint.distance, entity.checkpoint.reward));
        Assert.Equal((9, 1, 6), (entity.levelRequest.id, entity.levelRequest.type, entity.levelRequest.numberOfLoadedLevels));

        var ui = Pools.ui.CreateEntity().AddChallengeInfo(8, ChallengeType.DAILY, 3).AddCustomPopup("Header", "Context");
        Assert.Equal((8, ChallengeType.DAILY, 3), (ui.challengeInfo.level, ui.challengeInfo.type, ui.challengeInfo.starCount));
        Assert.Equal(("Header", "Context"), (ui.customPopup.header, ui.customPopup.context));
    }

    [Fact]
    public void Replace_reuses_the_released_instance_of_the_kind_and_refills_every_field()
    {
        var entity = Pools.core.CreateEntity().AddTransform(new CustomVector3(1f, 2f, 3f), CustomVector3.One, CustomVector3.Zero);
        var first = entity.transform;
        // The first instance is still attached while its replacement is filled, so this call needs
        // a second instance and only then releases the first.
        entity.ReplaceTransform(new CustomVector3(4f, 5f, 6f), CustomVector3.Zero, CustomVector3.One);
        var second = entity.transform;

        // The first instance is now free and is taken again. Its old position of 1, 2, 3 must be
        // gone, which the identity checks on One and Zero below prove.
        entity.ReplaceTransform(CustomVector3.One, CustomVector3.One, CustomVector3.Zero);

        Assert.NotSame(first, second);
        Assert.Same(first, entity.transform);
        Assert.Same(CustomVector3.One, entity.transform.position);
        Assert.Same(CustomVector3.Zero, entity.transform.eulerAngles);
    }

    [Fact]
    public void Reading_or_removing_a_missing_kind_is_the_frameworks_error()
    {
        var entity = Pools.core.CreateEntity();

        Assert.False(entity.hasView);
        var read = Assert.Throws<EntityDoesNotHaveComponentException>(() => entity.view);
        // The text contains index 0 because this is the first entity made in a freshly reset pool.
        Assert.Equal("Cannot get component 'View' from Entity_0(*1)()!", read.Message);
        Assert.Throws<EntityDoesNotHaveComponentException>(() => entity.RemoveView());
        // The first AddStarRuler succeeds and the chained second one throws, so adding never
        // overwrites; Replace is the call for that.
        Assert.Throws<EntityAlreadyHasComponentException>(() => entity.AddStarRuler(1).AddStarRuler(2));
    }

    [Fact]
    public void The_view_component_offers_the_placement_of_its_scene_object()
    {
        using var runtime = new EngineRuntime(new EngineOptions { LogToFile = false, PersistentDataPath = Path.GetTempPath() });
        var sceneObject = new SceneObject(runtime, "piece");

        var entity = Pools.core.CreateEntity().AddView(sceneObject);

        Assert.Same(sceneObject, entity.view.transform);
    }

    [Fact]
    public void A_warmed_up_step_of_accessor_calls_allocates_nothing()
    {
        var core = Pools.core;
        var ui = Pools.ui;
        var position = new CustomVector3(0f, 1f, 0f);
        var pieces = new Entity[6];
        for (var i = 0; i < pieces.Length; i++)
        {
            // Clickable is set up front, so the first ReplaceColor in Step is what brings a piece
            // into the group below.
            pieces[i] = core.CreateEntity().AddTransform(position, CustomVector3.One, CustomVector3.Zero).IsClickable(true);
        }

        var colourGroup = core.GetGroup(Matcher.AllOf(CoreMatcher.Color, CoreMatcher.Clickable));
        var coloured = 0;
        // The handler only counts, so it adds no allocation of its own while still making the
        // group raise its event.
        colourGroup.OnEntityAdded += (g, e, i, c) => coloured++;

        // Every call in here runs in both the warm-up and the measured loop, so anything added to
        // it must be free of allocation once warmed up.
        void Step()
        {
            for (var i = 0; i < pieces.Length; i++)
            {
                var piece = pieces[i];
                piece.ReplaceTransform(position, CustomVector3.One, CustomVector3.Zero);
                piece.ReplaceColor(CustomVector3.One);
                // Flipping the flag makes the piece gain and lose the component on alternate
                // steps, which covers both directions.
                piece.isGravity = !piece.isGravity;
                _ = piece.hasTransform && piece.transform.position.y > 0f;
            }

            // The first step finds no score and stores 0; each later step adds one, so the value
            // is always the number of steps minus one.
            ui.ReplaceScore(ui.hasScore ? ui.score!.value + 1 : 0);
            core.ReplaceTargetCamera(position);
            // Setting and clearing the flag creates and destroys an entity in each step, so
            // entities have to be reused as well as components.
            core.isGameOver = true;
            core.isGameOver = false;
            _ = colourGroup.GetEntities();
        }

        // The warm-up lets the reuse stores and collections reach their working size, so the
        // measured loop sees only the steady state.
        for (var i = 0; i < 50; i++)
        {
            Step();
        }

        // The counter covers the current thread alone, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 warm-up steps and 200 measured ones make 250, and the first stored 0, which gives
        // 249. It proves that the steps did real work.
        Assert.Equal(249, ui.score!.value);
        Assert.True(coloured > 0);
    }
}
