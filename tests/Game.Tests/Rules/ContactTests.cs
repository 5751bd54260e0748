/*
 * Checks what follows when bodies touch in the headless scene: crossing the border, resting on the
 * ground, and hitting walls with sound and particles. The tests start a game through the fixture,
 * then place views at chosen spots and step the simulation, because without gravity a body stays
 * put until a test gives it a position or velocity. The wall tests share Launch, which builds two
 * walls, attaches an EnterSpy and shoots the body at them, and Relaunch repeats the shot. The
 * spy's records prove that contact took place, so an expected silence cannot be mistaken for a
 * miss.
 */
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Physics;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

public sealed class ContactTests : GameFixture
{
    // Two static walls, one above the other, whose left faces stand at x = 20.7 around y = 50.
    private const float WallFace = 20.7f;

    [Fact]
    public void The_target_entering_the_border_sounds_its_fall_and_loses_the_game_once()
    {
        StartGame();
        var border = MakeBorder();
        var gameOvers = 0;
        // Counts additions to the group rather than looking at the final state, so losing the game
        // twice would show even if only one entity remained.
        Core.GetGroup(CoreMatcher.GameOver).OnEntityAdded += (_, _, _, _) => gameOvers++;

        // The trigger from MakeBorder is centred on y = -30 and 4 units high, so it covers -32 to
        // -28; this spot is inside it and -20 is well outside.
        PlaceTarget(0f, -30f);
        StepFixed();

        Assert.Equal(1, gameOvers);
        Assert.Equal(1, Played("Sounds/objective_fall"));

        // Out and in again: the fall sounds again, but the game is not lost a second time.
        PlaceTarget(0f, -20f);
        StepFixed();
        PlaceTarget(0f, -30f);
        StepFixed();
        Assert.Equal(1, gameOvers);
        Assert.Single(With(CoreMatcher.GameOver));
        Assert.Equal(2, Played("Sounds/objective_fall"));
        // The border stays active after the loss, which is what lets the second entry sound again.
        Assert.True(border.IsActiveAndEnabled);
    }

    [Fact]
    public void A_piece_leaving_the_border_falls_and_goes_with_its_view_at_the_next_fixed_step()
    {
        StartGame();
        MakeBorder();
        var piece = With(CoreMatcher.Clickable).First();
        // The view is kept in its own variable because it is still inspected after the entity that
        // refers to it has been destroyed.
        var view = piece.view.sceneObject;
        view.GetBehaviour<RigidBody2D>()!.IsKinematic = false;
        view.Position = new Vector3(0f, -30f, 0f);
        StepFixed();
        // Being inside the border is harmless for a piece; only the exit that follows marks it as
        // fallen.
        Assert.False(piece.isFallen);

        view.Position = new Vector3(0f, -40f, 0f);
        StepFixed();
        Assert.True(piece.isFallen);
        // The fall and the removal are separate steps: after this one the piece is marked but
        // still in the pool, and the next step destroys it.
        Assert.True(Core.HasEntity(piece));
        Assert.Equal(0, Played("Sounds/objective_fall"));

        StepFixed();
        Assert.False(Core.HasEntity(piece));
        Assert.False(view.ActiveSelf);
        // The view object outlives its entity: it is switched off and its link cleared, so nothing
        // can reach the destroyed entity through it.
        Assert.Null(view.GetEntityLink()!.entity);
        Assert.Empty(With(CoreMatcher.GameOver));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0009f, true)]
    [InlineData(0.001f, false)]
    [InlineData(0.3f, false)]
    public void The_ground_completes_the_challenge_once_when_the_target_rests_on_it_below_a_thousandth(float speed, bool completes)
    {
        // One pattern puts the ground at y = -4, as one segment is 4 units high; the tests that
        // rest a body on it depend on that height.
        PrepareChallenge(ChallengeType.NORMAL, 4, 0, (1, 0));
        StartGame(GameMode.Challenge);
        var completions = 0;
        Core.GetGroup(CoreMatcher.ChallengeCompleted).OnEntityAdded += (_, _, _, _) => completions++;
        var ground = Assert.Single(Core.GetEntities(), e => e.hasTemplate && e.template.name == "ground").view.sceneObject;
        Assert.Equal(-4f, ground.Position.Y);
        var body = Target.view.sceneObject.GetBehaviour<RigidBody2D>()!;
        // A sleeping body could drop out of contact handling, and a turning one would no longer
        // lie flat on the ground, so both are ruled out while the speed is being judged.
        body.CanSleep = false;
        body.FixedRotation = true;
        Target.view.sceneObject.AddBehaviour(new HoldVelocity(body, new Vector2(speed, 0f)));

        // The target's box (1 unit) sits on the ground's top.
        PlaceTarget(0f, -3.5f);
        StepFixed(10);

        // Ten steps of unbroken contact must still give a single completion. The limit itself is
        // excluded: 0.0009 completes, 0.001 does not.
        Assert.Equal(completes ? 1 : 0, completions);
        Assert.Equal(completes, ground.GetBehaviour<Ground>()!.isTriggered);
    }

    [Fact]
    public void A_piece_resting_on_the_ground_completes_nothing()
    {
        PrepareChallenge(ChallengeType.NORMAL, 4, 0, (1, 0));
        StartGame(GameMode.Challenge);
        var piece = With(CoreMatcher.Clickable).First(e => e.template.name == "piece0").view.sceneObject;
        piece.GetBehaviour<RigidBody2D>()!.IsKinematic = false;
        piece.LocalEulerAngles = Vector3.Zero;
        // The fixture's rectangle is 0.5 high, so upright and centred at -3.75 its lower edge is
        // at -4, exactly on the ground. It rests there as the target would, and only its being a
        // piece makes the difference.
        piece.Position = new Vector3(0f, -3.75f, 0f);

        StepFixed(10);

        Assert.Empty(With(CoreMatcher.ChallengeCompleted));
    }

    [Theory]
    [InlineData(false, 3f, "Sounds/block_hit", 0.3f)]
    [InlineData(true, 3f, "Sounds/objective_block_hit", 0.6f)]
    [InlineData(false, 1.4f, null, 0f)]
    [InlineData(true, 1.4f, null, 0f)]
    public void A_hit_faster_than_one_and_a_half_sounds_by_its_speed_the_target_louder(bool target, float speed, string? clip, float volume)
    {
        StartGame();
        var (view, enters) = Launch(target, speed);

        StepFixed(10);

        // Guards the silent cases: at speed 1.4 the body must really have reached the walls before
        // the absence of a sound means anything.
        Assert.True(enters.Count >= 2, "both walls were hit");
        // Matching on "hit" finds the piece's and the target's clip alike, so a wrong or
        // additional hit sound fails the Single below.
        var hits = Audio.Played.Where(p => p.Clip.Contains("hit", StringComparison.Ordinal)).ToList();
        if (clip == null)
        {
            Assert.Empty(hits);
            return;
        }

        var played = Assert.Single(hits);
        Assert.Equal(clip, played.Clip);
        Assert.Equal(volume, played.Volume, 3);
    }

    [Fact]
    public void Two_collisions_of_one_piece_within_a_tenth_of_a_second_sound_once_and_a_later_one_sounds_again()
    {
        StartGame();
        var (view, enters) = Launch(false, 3f);
        var controller = view.GetBehaviour<CollisionController>()!;
        // Ten steps are enough both to reach the walls and to let the 0.1 s cool-down run out,
        // which the check on collisionEnabled confirms before the second shot.
        StepFixed(10);

        // Both walls were met in the same step: one sound.
        Assert.Equal(2, enters.Count);
        // StepFixed runs one fixed step per frame, so equal frame numbers mean that both walls
        // were met in the same physics step.
        Assert.Equal(enters[0].Frame, enters[1].Frame);
        Assert.Equal(1, Played("Sounds/block_hit"));
        Assert.True(controller.collisionEnabled, "enabled again after 0.1 s");

        // Moving the body back to its start parts it from the walls, so the next contact counts as
        // a new enter and the total rises from 2 to 4.
        Relaunch(view, 3f);
        StepFixed(10);
        Assert.Equal(4, enters.Count);
        Assert.Equal(2, Played("Sounds/block_hit"));
    }

    [Fact]
    public void The_cool_down_counts_scaled_frame_time()
    {
        StartGame();
        var (view, _) = Launch(false, 3f);
        var controller = view.GetBehaviour<CollisionController>()!;
        Host.StepUntilCollision(controller);

        Assert.False(controller.collisionEnabled);
        // With time stopped, 30 frames must not shorten the cool-down; after it runs again, 0.11 s
        // is just over the 0.1 s needed.
        Time.TimeScale = 0f;
        Host.StepFrames(30);
        Assert.False(controller.collisionEnabled);
        Time.TimeScale = 1f;
        Host.StepSeconds(0.11);
        Assert.True(controller.collisionEnabled);
    }

    [Fact]
    public void A_hit_of_the_target_bursts_particles_of_the_skin_colour_at_every_contact_for_half_a_second()
    {
        StartGame();
        var (_, enters) = Launch(true, 3f);
        // The pool's entry is taken before the hit and read again at the end, when the expired
        // bursts must have come back to its free list.
        var free = ObjectPool.GetInstance().objectMap[TargetParticleController.ParticlesKey];
        StepFixed(10);

        var contacts = enters.SelectMany(e => e.Points).ToList();
        Assert.True(contacts.Count >= 2);
        // The pool key is checked as well as the behaviour, so particle bursts of another kind
        // under the scene root are not counted.
        var bursts = SceneRoot.Children.Where(c => c.ActiveSelf && c.GetBehaviour<ParticleBurst>() != null && c.GetBehaviour<PooledObject>()?.objectKey == TargetParticleController.ParticlesKey).ToList();
        Assert.Equal(contacts.Count, bursts.Count);
        var colour = GameServicesColour();
        foreach (var burst in bursts)
        {
            Assert.Equal(colour, burst.GetBehaviour<ParticleBurst>()!.StartColor);
            // Each burst must lie on one of the recorded contact points; the tolerance only
            // absorbs float rounding.
            Assert.Contains(contacts, p => Vector2.Distance(p, new Vector2(burst.Position.X, burst.Position.Y)) < 1e-4f);
            Assert.Equal(0f, burst.Position.Z);
        }

        Host.StepSeconds(0.5);
        Assert.DoesNotContain(SceneRoot.Children, c => c.ActiveSelf && c.GetBehaviour<PooledObject>()?.objectKey == TargetParticleController.ParticlesKey);
        Assert.True(free.sceneObjectList.Count >= contacts.Count);
    }

    private static Color GameServicesColour() => GameServices.GetSkinManager().GetCollisionColors();

    private static Border MakeBorder()
    {
        var border = new SceneObject("Border");
        border.Position = new Vector3(0f, -30f, 0f);
        var trigger = border.AddBehaviour<BoxCollider2D>();
        trigger.Size = new Vector2(20f, 4f);
        trigger.IsTrigger = true;
        return border.AddBehaviour<Border>();
    }

    // A piece (or the target) woken at (20, 50) and sent right at the two walls; the spy records every enter.
    private (SceneObject View, List<EnterSpy.Enter> Enters) Launch(bool target, float speed)
    {
        SceneObject view;
        if (target)
        {
            view = Target.view.sceneObject;
        }
        else
        {
            var piece = new PieceData
            {
                pieceID = 0,
                position = new CustomVector3(20f, 50f, 0f),
                scale = new CustomVector3(1f, 1f, 1f),
                eulerAngles = new CustomVector3(0f, 0f, 0f),
            };
            ObjectCreator.CreatePiece(piece, 0, 0);
            // The new piece is found by its unusual x of 20, far from the fixture's own pieces
            // near the centre; Single fails if it is missing or doubled.
            view = With(CoreMatcher.Clickable).Single(e => e.transform.position.x == 20f).view.sceneObject;
        }

        // The walls are 0.6 high and centred 0.3 above and below y = 50, so they meet exactly at
        // the body's height and a box flying level strikes both together.
        foreach (var y in new[] { 50.3f, 49.7f })
        {
            var wall = new SceneObject("Wall");
            wall.Position = new Vector3(WallFace + 0.5f, y, 0f);
            wall.AddBehaviour<BoxCollider2D>().Size = new Vector2(1f, 0.6f);
        }

        var spy = view.AddBehaviour(new EnterSpy());
        view.GetBehaviour<RigidBody2D>()!.IsKinematic = false;
        // Without rotation the leading side stays parallel to the wall faces; a tilted box would
        // touch one wall before the other.
        view.GetBehaviour<RigidBody2D>()!.FixedRotation = true;
        Relaunch(view, speed);
        return (view, spy.Enters);
    }

    private static void Relaunch(SceneObject view, float speed)
    {
        // A unit box centred at x = 20 has its right side at 20.5, leaving a gap of 0.2 to the
        // faces at 20.7. At speed 3 it closes in about 0.07 s, at 1.4 in about 0.14 s.
        view.Position = new Vector3(20f, 50f, 0f);
        view.GetBehaviour<RigidBody2D>()!.Velocity = new Vector2(speed, 0f);
    }

    /// <summary>Sets a body's velocity in every fixed step, before the physics step.</summary>
    private sealed class HoldVelocity(RigidBody2D body, Vector2 velocity) : Behaviour
    {
        /// <summary>
        /// Setting the velocity again in each step keeps contact with the ground from slowing the
        /// body below the speed under test.
        /// </summary>
        protected override void OnFixedUpdate() => body.Velocity = velocity;
    }

    /// <summary>Records each collision enter of the view: its frame and contact points.</summary>
    private sealed class EnterSpy : Behaviour, ICollisionHandler
    {
        public List<Enter> Enters { get; } = new();

        public void OnCollisionEnter2D(Collision2D collision)
        {
            var points = new List<Vector2>();
            foreach (var contact in collision.Contacts)
            {
                points.Add(contact.Point);
            }

            Enters.Add(new Enter(Time.FrameCount, points));
        }

        public readonly record struct Enter(long Frame, List<Vector2> Points);
    }
}

internal static class CollisionStepping
{
    /// <summary>Steps frames until the controller has heard a collision (at most 30).</summary>
    public static void StepUntilCollision(this Tumbra.TestSupport.TestHost host, CollisionController controller)
    {
        // Hearing a collision is read from collisionEnabled turning false. A controller that is
        // already disabled gets no step, and reaching the limit raises no error, so the caller has
        // to check the flag itself.
        for (var i = 0; i < 30 && controller.collisionEnabled; i++)
        {
            host.Step(FrameClock.FixedStep);
        }
    }
}
