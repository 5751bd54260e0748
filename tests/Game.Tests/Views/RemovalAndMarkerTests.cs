/*
 * Checks how exploding pieces, star rulers and collected checkpoints change the views bound to
 * their entities. The tests create entities through ObjectCreator or Pools.core, then set a flag
 * or add a component, and the view controller from the fixture reacts within that same statement.
 * Results that need no time are therefore asserted straight away, while bursts and delays are
 * driven by stepping Host. Objects taken from a pool have to be looked up before the trigger,
 * because they leave the free list when it fires.
 */
using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Views;

public sealed class RemovalAndMarkerTests : ViewFixture
{
    [Fact]
    public void An_exploding_piece_sounds_bursts_in_its_colour_where_it_stood_and_goes_with_its_view()
    {
        ObjectCreator.CreatePiece(Piece(5, 1.5f, 2f, angle: 30f), 0, 0);
        var entity = Single(e => e.hasTemplate);
        var view = ViewOf(entity);
        var colour = view.GetBehaviour<Renderer2D>()!.Color;
        var freeViews = FreeCount("piece5");
        // The pool hands out the last object of its free list, so this is the effect the explosion
        // will take. It has to be read now, since afterwards it is no longer in the list.
        var effect = Pool.objectMap["piece5Explosion"].sceneObjectList[^1];

        entity.isExplosion = true;

        // No step has run since the flag was set: the entity, its view and the effect have all
        // changed hands inside the setter.
        Assert.False(Pools.core.HasEntity(entity));
        Assert.Equal(freeViews + 1, FreeCount("piece5"));
        Assert.False(view.ActiveSelf);
        Assert.Equal(0, FreeCount("piece5Explosion"));
        Assert.True(effect.ActiveSelf);
        Assert.Equal(new Vector3(1.5f, 2f, 0f), effect.Position);
        var burst = effect.GetBehaviourInChildren<ParticleBurst>()!;
        Assert.Equal(colour, burst.StartColor);
        Assert.Equal(30f, burst.SceneObject.Parent!.LocalEulerAngles.Z);
        Host.Step();
        Assert.True(burst.AliveCount > 0, "the burst played");
        Assert.Equal([("Sounds/remove_block", 1f)], Audio.Played);

        // One step has already passed, so the effect is still out a little after 0.45 seconds and
        // back a little after 0.55. The two checks bracket its lifetime without depending on the
        // exact frame.
        Host.StepSeconds(0.45);
        Assert.True(effect.ActiveSelf);
        Host.StepSeconds(0.1);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(1, FreeCount("piece5Explosion"));
        // The effect was at (1.5, 2, 0) while it played, so zero shows that returning it to the
        // pool resets its position.
        Assert.Equal(Vector3.Zero, effect.Position);
    }

    /// <summary>
    /// The count is 20 × |sx| × |sy|: 20 × 2 × 1 = 40 and 20 × 0.5 × 0.5 = 5. A mirrored width of
    /// -2 counts as 2 and gives 40 again, not a negative number.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 40)]
    [InlineData(0.5f, 0.5f, 5)]
    [InlineData(-2f, 1f, 40)]
    public void The_rectangle_bursts_twenty_particles_per_unit_of_its_area(float sx, float sy, int particles)
    {
        var entity = Pools.core.CreateEntity();
        entity.AddTemplate("piece0");
        entity.isClickable = true;
        entity.AddTransform(CustomVector3.Zero, new CustomVector3(sx, sy, 0f), CustomVector3.Zero);
        var effect = Pool.objectMap["piece0Explosion"].sceneObjectList[^1];

        entity.isExplosion = true;

        var burst = effect.GetBehaviourInChildren<ParticleBurst>()!;
        Assert.Equal(particles, burst.Count);
        Assert.Equal(new Vector2(MathF.Abs(sx), MathF.Abs(sy)), burst.EmissionArea);
        // The size is carried by the emission area alone; the burst's parent stays at scale one,
        // even for the mirrored row.
        Assert.Equal(Vector3.One, burst.SceneObject.Parent!.LocalScale);
        Host.Step();
        Assert.Equal(particles, burst.AliveCount);
    }

    [Fact]
    public void A_fixed_shape_bursts_from_its_own_mirrored_scale()
    {
        ObjectCreator.CreatePiece(Piece(4, 1f, 2f), 1, 0);
        var entity = Single(e => e.hasTemplate);
        var effect = Pool.objectMap["piece4Explosion"].sceneObjectList[^1];
        // The effect is still free and inactive here, so the search must include inactive objects.
        // After the explosion it is active and the plain search finds it.
        var count = effect.GetBehaviourInChildren<ParticleBurst>(includeInactive: true)!.Count;

        entity.isExplosion = true;

        var burst = effect.GetBehaviourInChildren<ParticleBurst>()!;
        Assert.Equal(new Vector3(-1f, 1f, 1f), burst.SceneObject.Parent!.LocalScale);
        // The count remains the one the template came with, unlike the rectangle's, which is
        // worked out from its area.
        Assert.Equal(count, burst.Count);
    }

    /// <summary>
    /// The label shows whole tens with the rest dropped: 25 gives 2 and 9 gives 0. A star above the
    /// start point has a negative depth, and -5 gives 0 rather than -1 or a minus sign.
    /// </summary>
    [Theory]
    [InlineData(25, "2")]
    [InlineData(9, "0")]
    [InlineData(-5, "0")]
    public void A_star_ruler_shows_its_depth_in_tens_and_hides_its_star_when_collected(int depth, string shown)
    {
        ObjectCreator.CreateStar(new CustomVector3(GameConfig.RULER_STAR_POSITION_X, GameConfig.START_POINT - depth, 0f));
        var ruler = Single(e => e.hasStarRuler);
        var view = ViewOf(ruler);

        Assert.Equal(shown, view.Children[0].GetBehaviour<TextLabel>()!.Text);
        Assert.True(view.Children[1].ActiveSelf);

        ruler.isCollectStar = true;
        Assert.False(view.Children[1].ActiveSelf);

        // A reused ruler view shows its star again.
        Pools.core.DestroyEntity(ruler);
        // This height is fixed instead of being taken from START_POINT, so the text 2 expected
        // below holds only while START_POINT + 15 is at least 20 and less than 30.
        ObjectCreator.CreateStar(new CustomVector3(GameConfig.RULER_STAR_POSITION_X, -15f, 0f));
        var again = ViewOf(Single(e => e.hasStarRuler));
        Assert.Same(view, again);
        Assert.True(again.Children[1].ActiveSelf);
        Assert.Equal("2", again.Children[0].GetBehaviour<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_challenge_ruler_shows_its_star_number_and_its_star_only_while_it_can_still_be_earned(bool enabled)
    {
        ObjectCreator.CreateChallengeStar(new CustomVector3(GameConfig.RULER_STAR_POSITION_X, -4f, 0f), enabled, 2);
        var view = ViewOf(Single(e => e.hasChallengeStarRuler));

        // The text is the star number passed in and is the same for both rows; only the star child
        // follows the enabled flag.
        Assert.Equal("2", view.Children[0].GetBehaviour<TextLabel>()!.Text);
        Assert.Equal(enabled, view.Children[1].ActiveSelf);
    }

    [Fact]
    public void Collected_checkpoints_hide_at_once_and_go_with_their_collector_after_three_quarters_of_a_second()
    {
        // Two checkpoints share id 3 and one has id 4, so the test sees both that a collector
        // takes all those with its id and that it spares the others.
        ObjectCreator.CreateCheckpoint(new CustomVector3(0f, -20f, 0f), 3, 25, 6);
        ObjectCreator.CreateCheckpoint(new CustomVector3(0f, -20f, 0f), 3, 25, 6);
        ObjectCreator.CreateCheckpoint(new CustomVector3(0f, -30f, 0f), 4, 35, 6);
        var threes = Pools.core.GetEntities().Where(e => e.hasCheckpoint && e.checkpoint.id == 3).ToArray();
        var four = Single(e => e.hasCheckpoint && e.checkpoint.id == 4);
        Assert.All(threes, c => Assert.True(ViewOf(c).Children.Take(2).All(m => m.ActiveSelf)));
        var destroyed = 0;
        Pools.core.OnEntityDestroyed += (_, _) => destroyed++;

        var collector = Pools.core.CreateEntity().AddCollectCheckpoint(3);

        Assert.All(threes, c => Assert.False(ViewOf(c).Children[0].ActiveSelf || ViewOf(c).Children[1].ActiveSelf));
        Assert.True(ViewOf(four).Children[0].ActiveSelf);
        // Nothing is destroyed after 0.7 seconds and everything is after 0.8, which brackets the
        // delay of 0.75.
        Host.StepSeconds(0.7);
        Assert.Equal(0, destroyed);
        Host.StepSeconds(0.1);
        // The three are the two checkpoints with id 3 and the collector itself.
        Assert.Equal(3, destroyed);
        Assert.All(threes, c => Assert.False(Pools.core.HasEntity(c)));
        Assert.False(Pools.core.HasEntity(collector));
        Assert.True(Pools.core.HasEntity(four));
        Assert.Equal(2, FreeCount("checkpoint"));
    }

    [Fact]
    public void A_late_checkpoint_removal_leaves_an_entity_that_reused_the_object_alone()
    {
        ObjectCreator.CreateCheckpoint(new CustomVector3(0f, -20f, 0f), 3, 25, 6);
        var checkpoint = Single(e => e.hasCheckpoint);
        var collector = Pools.core.CreateEntity().AddCollectCheckpoint(3);

        // The game ends before the delay is over; its next game reuses the two entity objects.
        Pools.core.DestroyEntity(checkpoint);
        Pools.core.DestroyEntity(collector);
        var first = Pools.core.CreateEntity();
        var second = Pools.core.CreateEntity();
        // This proves that an entity object really was reused. Without it the last assertion could
        // pass on two brand new objects and show nothing about a late removal.
        Assert.True(ReferenceEquals(first, collector) || ReferenceEquals(first, checkpoint));
        Host.StepSeconds(0.8);

        Assert.True(Pools.core.HasEntity(first) && Pools.core.HasEntity(second));
    }
}
