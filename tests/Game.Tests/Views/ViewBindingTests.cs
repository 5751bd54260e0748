/*
 * Checks the life of the link between an entity and its pooled view: bound when Template arrives,
 * updated by each later component, and returned to the pool when the entity is destroyed or loses
 * its view. The view controller made by the fixture reacts to entity events synchronously, so most
 * checks follow the change without a step. Free lists behave as stacks, with the last view
 * returned being the first taken, and several tests rely on this to recognise the same object. The
 * last test repeats the cycle and measures its allocations.
 */
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Physics;
using Xunit;

namespace Tumbra.Game.Tests.Views;

public sealed class ViewBindingTests : ViewFixture
{
    [Fact]
    public void A_pooled_view_is_bound_when_Template_arrives_and_every_later_component_is_applied_to_it()
    {
        // A handler bound after the controller sees each component arrive; it notes what the view looks like then.
        var seen = new List<string>();
        foreach (var (name, matcher) in new[] { ("Template", CoreMatcher.Template), ("Transform", CoreMatcher.Transform), ("Color", CoreMatcher.Color) })
        {
            Pools.core.GetGroup(matcher).OnEntityAdded += (_, e, _, _) =>
                seen.Add(name + ": " + (e.hasView ? "view at " + ViewOf(e).LocalPosition.X + " " + (ViewOf(e).GetBehaviour<Renderer2D>()!.Color == Color.White ? "white" : "coloured") : "no view"));
        }

        var freeBefore = FreeCount("piece3");
        ObjectCreator.CreatePiece(Piece(3, 1.5f, 2f, angle: 90f), 0, 0);

        var entity = Single(e => e.hasTemplate);
        // The log gives the order: at Template the view is already there but still at 0 and white,
        // Transform moves it to 1.5, and Color tints it last. If binding waited for the later
        // components, the first entry would read "no view".
        Assert.Equal(["Template: view at 0 white", "Transform: view at 1.5 white", "Color: view at 1.5 coloured"], seen);
        var view = ViewOf(entity);
        Assert.Equal(freeBefore - 1, FreeCount("piece3"));
        Assert.Same(ModeObject, view.Parent);
        Assert.True(view.ActiveInHierarchy);
        Assert.Same(entity, view.GetEntityLink()!.entity);
        Assert.Same(Pools.core, view.GetEntityLink()!.pool);
        // The link retains the entity, so the entity object cannot be reused while a view still
        // points at it.
        Assert.True(entity.IsRetainedBy(view.GetEntityLink()!));
        Assert.Equal(new Vector3(1.5f, 2f, 0f), view.LocalPosition);
        Assert.Equal(90f, view.LocalEulerAngles.Z);
        Assert.Equal(entity.color.color.ToColor(), view.GetBehaviour<Renderer2D>()!.Color);
        Assert.Equal(entity.strokeColor.color.ToColor(), view.Children[0].GetBehaviour<Renderer2D>()!.Color);
        // A bound entity must leave the group of those with a template but no view, or it would
        // still count as waiting for one.
        Assert.False(Pools.core.GetGroup(CoreMatcher.Template.NoneOf(CoreMatcher.View)).ContainsEntity(entity));
    }

    [Fact]
    public void The_rectangle_places_its_outline_child_and_a_saved_piece_gets_its_velocity()
    {
        var saved = Piece(0, 0.5f, -6f, 2f, 1f, 10f);
        saved.color = new CustomVector3(0.3f, 0.4f, 0.5f);
        saved.velocity = new CustomVector3(1f, -2f, 0f);
        saved.angularVelocity = 30f;

        ObjectCreator.CreatePieceFromSaved(saved);

        var entity = Single(e => e.hasTemplate);
        var view = ViewOf(entity);
        var outline = view.Children[0];
        // The outline takes its scale from the entity's own stroke transform, not from the piece's
        // scale of 2 by 1.
        Assert.Equal(entity.strokeTransform.scale.ToVector3(), outline.LocalScale);
        Assert.Equal(new Color(0.3f, 0.4f, 0.5f), view.GetBehaviour<Renderer2D>()!.Color);
        var body = view.GetBehaviour<RigidBody2D>()!;
        Assert.Equal(new Vector2(1f, -2f), body.Velocity);
        AssertNear(30f, body.AngularVelocity, "angular velocity");
    }

    [Fact]
    public void A_replaced_transform_moves_the_view_and_colours_follow_only_while_the_piece_is_clickable()
    {
        ObjectCreator.CreatePiece(Piece(1, 0f, 2f), 0, 0);
        var entity = Single(e => e.hasTemplate);
        var view = ViewOf(entity);
        var renderer = view.GetBehaviour<Renderer2D>()!;
        var first = renderer.Color;

        entity.ReplaceTransform(new CustomVector3(2f, -1f, 0f), new CustomVector3(-1f, 1f, 1f), new CustomVector3(0f, 0f, 45f));
        Assert.Equal(new Vector3(2f, -1f, 0f), view.LocalPosition);
        Assert.Equal(new Vector3(-1f, 1f, 1f), view.LocalScale);

        entity.isClickable = false;
        entity.ReplaceColor(new CustomVector3(0.1f, 0.2f, 0.3f));
        // The entity now holds the new colour, but the view keeps the old one while the piece is
        // not clickable.
        Assert.Equal(first, renderer.Color);

        entity.isClickable = true;
        // Making the piece clickable again applies the colour that was held back; no second
        // ReplaceColor is needed.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), renderer.Color);
    }

    [Fact]
    public void Destroying_an_entity_unlinks_its_view_and_returns_it_frozen_still_and_hidden()
    {
        ObjectCreator.CreatePiece(Piece(2, 0f, 2f), 0, 0);
        var entity = Single(e => e.hasTemplate);
        var view = ViewOf(entity);
        var link = view.GetEntityLink()!;
        var body = view.GetBehaviour<RigidBody2D>()!;
        // The body is set moving first, so that the frozen and still state checked below must come
        // from the release and not from how it started.
        body.IsKinematic = false;
        body.Velocity = new Vector2(3f, -4f);
        var free = FreeCount("piece2");

        Pools.core.DestroyEntity(entity);

        Assert.Null(link.entity);
        Assert.False(entity.IsRetainedBy(link));
        // With the link's hold gone nothing retains the destroyed entity, so its pool can use the
        // object again.
        Assert.Equal(0, Pools.core.RetainedEntitiesCount);
        Assert.Equal(free + 1, FreeCount("piece2"));
        // The view goes to the end of the free list, which is where the next piece of this shape
        // is taken from.
        Assert.Same(view, Pool.objectMap["piece2"].sceneObjectList[^1]);
        Assert.Same(SceneRoot, view.Parent);
        Assert.False(view.ActiveSelf);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, view.Position);

        // The next piece of that shape gets the same view again, linked to its own entity.
        ObjectCreator.CreatePiece(Piece(2, 1f, 1f), 0, 0);
        var next = Single(e => e.hasTemplate);
        Assert.Same(view, ViewOf(next));
        // The link stays with the view across uses and is pointed at the new entity, so the
        // reference taken at the start is still valid.
        Assert.Same(next, link.entity);
    }

    [Fact]
    public void An_entity_that_loses_its_view_but_keeps_its_template_is_bound_again()
    {
        ObjectCreator.CreatePiece(Piece(6, 0f, 2f), 0, 0);
        var entity = Single(e => e.hasTemplate);
        var free = FreeCount("piece6");

        entity.RemoveView();

        // The old view went back before the new one was taken (so it is the same object again), linked once.
        Assert.True(entity.hasView);
        Assert.Same(entity, ViewOf(entity).GetEntityLink()!.entity);
        // The link accounts for one of the two holds. A link made twice, or an old one not
        // released, would give 3.
        Assert.Equal(2, entity.RetainCount);
        Assert.Equal(free, FreeCount("piece6"));
        Assert.True(ViewOf(entity).ActiveSelf);
    }

    [Fact]
    public void The_camera_entity_keeps_the_main_camera_when_it_goes()
    {
        // The camera object is made by the test and not by a pool, and it must exist before
        // CreateCamera so that the entity can take it as its view.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddBehaviour<Camera>();
        ObjectCreator.CreateCamera(new CustomVector3(0f, 5f, 0f));
        var entity = Single(e => e.hasTargetCamera);

        Pools.core.DestroyEntity(entity);

        Assert.True(cameraObject.ActiveSelf);
        // A pooled view would now be hidden under the scene root; the camera stays active and
        // keeps no parent.
        Assert.Null(cameraObject.Parent);
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_template_that_cannot_be_made_leaves_the_entity_without_a_view_and_says_so()
    {
        SceneTemplates.Register("Templates/broken", new SceneTemplate("broken", _ => throw new InvalidOperationException("no parts")));
        // One instance is asked for, but the builder throws. Registering survives that and leaves
        // the key with an empty free list, so the later binding has to try again and fails too.
        Pool.RegisterObject("Templates/broken", "broken", 1);
        Assert.Equal(0, FreeCount("broken"));

        var entity = Pools.core.CreateEntity();
        entity.AddTemplate("broken");
        // A component arriving on an entity without a view must pass quietly; the test would fail
        // here if applying it threw.
        entity.AddTransform(CustomVector3.One, CustomVector3.One, CustomVector3.Zero);

        Assert.False(entity.hasView);
        Assert.True(Log.Contains(LogChannel.Error, "failed to instantiate: no parts"));
        Assert.True(Log.Contains(LogChannel.Error, "No view could be made for template \"broken\""));
    }

    [Fact]
    public void Binding_and_releasing_warmed_up_views_allocates_nothing_in_the_game_code()
    {
        var position = new CustomVector3(1f, 2f, 0f);
        var scale = new CustomVector3(1f, 1f, 1f);
        var angles = new CustomVector3(0f, 0f, 0f);
        var colour = new CustomVector3(0.5f, 0.2f, 0.7f);
        // The array and the vectors are created out here once, because anything allocated inside
        // Cycle would be counted in the measurement.
        var entities = new Entity[4];

        void Cycle()
        {
            // The four entities exist together, two of piece1 and two of piece4, so each round
            // needs two views of a shape at the same time.
            for (var i = 0; i < entities.Length; i++)
            {
                var e = Pools.core.CreateEntity();
                e.AddTemplate(i % 2 == 0 ? "piece1" : "piece4");
                e.isClickable = true;
                e.AddTransform(position, scale, angles);
                e.AddColor(colour);
                e.AddStrokeColor(colour);
                entities[i] = e;
            }

            for (var i = 0; i < entities.Length; i++)
            {
                Pools.core.DestroyEntity(entities[i]);
            }
        }

        // The warm-up is as long as the measured run, so that the physics' list of bodies waiting for its next step
        // has grown to the size it needs; one fixed step then takes them in. What the physics spends rebuilding a returning
        // body's fixtures at its next step is the physics bridge's, not the binding's, so no step runs while measuring.
        for (var i = 0; i < 100; i++)
        {
            Cycle();
        }

        Host.Step(0.02);
        // The counter covers this thread only, so work on other threads does not disturb it, and
        // even a single allocation in the 100 rounds makes the difference non-zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
