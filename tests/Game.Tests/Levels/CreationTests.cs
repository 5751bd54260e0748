/*
 * Checks the ObjectCreator calls that turn level data into entities in the core pool. Most tests
 * create something and then look at the pool: which components came, in which order, with which
 * values and under which template name. RecordAdditions has to run before the creating call,
 * because it listens to group events and sees nothing that happened earlier. The rest cover the
 * main camera lookup, the choice of target template, ruler depths and re-arming a ground.
 */
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Levels;

public sealed class CreationTests : FactoryFixture
{
    /// <summary>
    /// A field initializer runs before the base class constructor, so the host already exists when
    /// the fixture sets itself up. The test framework makes a new instance for each test, so no
    /// host is shared.
    /// </summary>
    private readonly TestHost _host = new();

    public override void Dispose()
    {
        // The host goes first and the fixture's own clean-up follows, the reverse of the order in
        // which they were made.
        _host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a saved record for targets and pieces alike. A null velocity stands for an object at
    /// rest, which must come back without a Rigidbody.
    /// </summary>
    private static PieceData Saved(int id, bool moving)
    {
        var record = Piece(id, 0.5f, -6f, 2f, 1f, 10f);
        record.color = new CustomVector3(0.3f, 0.4f, 0.5f);
        record.velocity = moving ? new CustomVector3(1f, -1f, 0f) : null;
        return record;
    }

    /// <summary>
    /// The name lists give the exact order of addition, not just the set. Rigidbody appears only
    /// for records with a velocity: last for a target, but between Transform and StrokeTransform
    /// for a piece. Pieces 0 and 3 get a StrokeTransform and piece 6 does not. The piece id also
    /// forms the template name, so id 6 gives "piece6".
    /// </summary>
    public static TheoryData<string, Action, string, string[]> Operations => new()
    {
        { "target", () => ObjectCreator.CreateTarget(new CustomVector3(0f, 5f, 0f), CustomVector3.One, CustomVector3.Zero), "target0",
            ["Template", "Target", "Gravity", "Loseable", "Transform", "Skin"] },
        { "saved target at rest", () => ObjectCreator.CreateTargetFromSaved(Saved(0, false)), "target0",
            ["Template", "Target", "Gravity", "Loseable", "Transform", "Skin"] },
        { "saved target moving", () => ObjectCreator.CreateTargetFromSaved(Saved(0, true)), "target0",
            ["Template", "Target", "Gravity", "Loseable", "Transform", "Skin", "Rigidbody"] },
        { "rectangle", () => ObjectCreator.CreatePiece(Piece(0, 0f, 2f, 2f, 1f), 1, 0), "piece0",
            ["Template", "Gravity", "Clickable", "Transform", "StrokeTransform", "Color", "StrokeColor"] },
        { "shaped piece", () => ObjectCreator.CreatePiece(Piece(6, 0f, 2f), 3, 4), "piece6",
            ["Template", "Gravity", "Clickable", "Transform", "Color", "StrokeColor"] },
        { "saved piece at rest", () => ObjectCreator.CreatePieceFromSaved(Saved(3, false)), "piece3",
            ["Template", "Gravity", "Clickable", "Transform", "StrokeTransform", "Color", "StrokeColor"] },
        { "saved piece moving", () => ObjectCreator.CreatePieceFromSaved(Saved(0, true)), "piece0",
            ["Template", "Gravity", "Clickable", "Transform", "Rigidbody", "StrokeTransform", "Color", "StrokeColor"] },
        { "star ruler", () => ObjectCreator.CreateStar(new CustomVector3(-3.25f, -15f, 0f)), "ruler",
            ["Template", "Transform", "StarRuler"] },
        { "checkpoint", () => ObjectCreator.CreateCheckpoint(new CustomVector3(0f, -20f, 0f), 2, 25, 10), "checkpoint",
            ["Template", "Transform", "Checkpoint"] },
        { "challenge ruler", () => ObjectCreator.CreateChallengeStar(new CustomVector3(-3.25f, -4f, 0f), true, 1), "challengeRuler",
            ["Template", "Transform", "ChallengeStarRuler"] },
        { "ground", () => ObjectCreator.CreateGround(new CustomVector3(0f, -12f, 0f)), "ground",
            ["Template", "Transform"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_makes_one_entity_adding_its_components_in_order(string what, Action create, string template, string[] order)
    {
        // Recording starts before the creating call, or the additions would be missed.
        var added = RecordAdditions();

        create();

        // SequenceEqual makes a wrong order, a missing component and an extra one fail alike, and
        // the message lists what was really added.
        Assert.True(order.SequenceEqual(added), what + ": " + string.Join(", ", added));
        Assert.Equal(template, OnlyEntity().template.name);
    }

    [Fact]
    public void The_camera_entity_binds_the_main_camera_directly_and_follows_the_position()
    {
        // The object needs both the tag and the Camera behaviour to serve as the main camera in
        // this test.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddBehaviour<Camera>();
        var added = RecordAdditions();
        var pos = new CustomVector3(0f, 5f, 0f);

        ObjectCreator.CreateCamera(pos);

        // View is there without a Template: the camera already exists in the scene, so nothing has
        // to be loaded for it.
        Assert.Equal(["View", "TargetCamera"], added);
        Assert.Same(cameraObject, OnlyEntity().view.sceneObject);
        // The entity holds the very vector that was passed in, not a copy, so a later change to
        // that object would show in the component.
        Assert.Same(pos, OnlyEntity().targetCamera.position);
        Assert.False(OnlyEntity().hasTemplate);
    }

    [Fact]
    public void Without_a_main_camera_the_camera_entity_is_logged_and_still_follows()
    {
        // No camera object is made here, so the lookup comes back empty. That must cost only the
        // view and an error in the log, not the target position.
        ObjectCreator.CreateCamera(new CustomVector3(0f, 5f, 0f));

        Assert.False(OnlyEntity().hasView);
        Assert.True(OnlyEntity().hasTargetCamera);
        Assert.True(Log.Contains(LogChannel.Error, "There is no main camera"));
    }

    [Fact]
    public void The_components_carry_the_arguments()
    {
        var target = new CustomVector3(0f, 5f, 0f);
        ObjectCreator.CreateTarget(target, CustomVector3.One, CustomVector3.Zero);
        ObjectCreator.CreateCheckpoint(new CustomVector3(0f, -20f, 0f), 2, 25, 10);
        ObjectCreator.CreateChallengeStar(new CustomVector3(-3.25f, -4f, 0f), false, 3);

        var entities = Pools.core.GetEntities();
        // The three entities are told apart by their components, so the checks do not depend on
        // the order in which the pool returns them.
        var t = entities.Single(e => e.isTarget).transform;
        Assert.Same(target, t.position);
        Assert.Same(CustomVector3.One, t.scale);
        Assert.Same(CustomVector3.Zero, t.eulerAngles);
        var checkpoint = entities.Single(e => e.hasCheckpoint).checkpoint;
        Assert.Equal((2, 25, 10), (checkpoint.id, checkpoint.distance, checkpoint.reward));
        var ruler = entities.Single(e => e.hasChallengeStarRuler).challengeStarRuler;
        // The depth is derived and not passed in: from the start height 5 down to -4 is 9 units.
        Assert.Equal((9, false, 3), (ruler.depth, ruler.isEnabled, ruler.count));
        var rulerTransform = entities.Single(e => e.hasChallengeStarRuler).transform;
        // Callers give a ruler only its position, so scale and rotation come from the shared
        // constants.
        Assert.Same(CustomVector3.One, rulerTransform.scale);
        Assert.Same(CustomVector3.Zero, rulerTransform.eulerAngles);
    }

    // null stands for no Challenge entity, or no EndlessInfo entity.
    public static TheoryData<ChallengeType?, EndlessType?, string> TargetChoices => new()
    {
        { ChallengeType.HARD, EndlessType.NORMAL, "target1" },
        { ChallengeType.HARD, null, "target1" },
        { ChallengeType.NORMAL, EndlessType.HARD, "target0" },
        { ChallengeType.DAILY, EndlessType.HARD, "target0" },
        { null, EndlessType.HARD, "target1" },
        { null, EndlessType.NORMAL, "target0" },
        { null, EndlessType.SPEED, "target0" },
        { null, EndlessType.NONE, "target0" },
        { null, null, "target0" },
    };

    /// <summary>
    /// An existing challenge decides alone: a NORMAL or DAILY one gives target0 even when the
    /// endless mode is HARD. The endless mode counts only without a challenge, and with neither the
    /// plain target is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(TargetChoices))]
    public void The_hard_target_is_used_for_a_hard_challenge_or_without_a_challenge_for_the_hard_endless_mode(
        ChallengeType? challenge, EndlessType? endless, string template)
    {
        // A null leaves the entity out altogether, which is a different state from an endless mode
        // of NONE.
        if (challenge is { } type)
        {
            Pools.core.SetChallenge(new ChallengeData { id = 1 }, type);
        }

        if (endless is { } mode)
        {
            Pools.ui.SetEndlessInfo(mode);
        }

        ObjectCreator.CreateTarget(new CustomVector3(0f, 5f, 0f), CustomVector3.One, CustomVector3.Zero);
        var made = Pools.core.targetEntity!;
        // Target is a unique kind, so the first one has to go before the second is made; with two
        // holders the targetEntity lookup would throw.
        Pools.core.DestroyEntity(made);
        // The saved path runs under the same settings, so both ways of making a target must agree
        // on the template.
        ObjectCreator.CreateTargetFromSaved(Saved(0, false));

        Assert.Equal(template, made.template.name);
        Assert.Equal(template, Pools.core.targetEntity!.template.name);
    }

    /// <summary>
    /// The depth is 5 minus y, cut toward zero: -15.7 gives 20.7 and so 20, while 5.5 gives -0.5
    /// and so 0. Rounding down would turn that last one into -1.
    /// </summary>
    [Theory]
    [InlineData(-15f, 20)]
    [InlineData(4.5f, 0)]
    [InlineData(5.5f, 0)]
    [InlineData(-15.7f, 20)]
    [InlineData(-3f, 8)]
    public void A_ruler_depth_counts_whole_units_below_the_start_truncated(float y, int depth)
    {
        ObjectCreator.CreateStar(new CustomVector3(-3.25f, y, 0f));
        ObjectCreator.CreateChallengeStar(new CustomVector3(-3.25f, y, 0f), true, 1);

        var entities = Pools.core.GetEntities();
        Assert.Equal(depth, entities.Single(e => e.hasStarRuler).starRuler.depth);
        Assert.Equal(depth, entities.Single(e => e.hasChallengeStarRuler).challengeStarRuler.depth);
        // Both rulers were created, yet only one such line may appear, so the challenge ruler must
        // not log its depth in this form.
        Assert.Equal(["Star ruler depth: " + depth], Log.Messages(LogChannel.Log).Where(m => m.StartsWith("Star ruler", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_ground_whose_bound_view_was_triggered_before_is_armed_again()
    {
        // Stands for the view binding: the pooled ground view arrives as soon as Template is added.
        var view = new SceneObject("ground");
        var ground = view.AddBehaviour<Ground>();
        // Leaves the view in the state of one that was used before, so a create call that forgot
        // to reset it would be caught.
        ground.SetTriggered(true);
        // The handler runs inside CreateGround, at the moment Template is added, so the view is
        // already bound when the later steps of that call run.
        Pools.core.GetGroup(CoreMatcher.Template).OnEntityAdded += (_, entity, _, _) => entity.AddView(view);

        ObjectCreator.CreateGround(new CustomVector3(0f, -12f, 0f));

        Assert.False(ground.isTriggered);
        AssertVector(0f, -12f, 0f, OnlyEntity().transform.position);
    }

    /// <summary>
    /// Subscribes to one group per component id, so each addition is reported under its own name.
    /// The returned list keeps filling after the method returns, and reading it after the creating
    /// call gives the order of addition.
    /// </summary>
    private static List<string> RecordAdditions()
    {
        var added = new List<string>();
        for (var i = 0; i < CoreComponentIds.TotalComponents; i++)
        {
            // The name is copied into a local because the handlers run after the loop. They would
            // all share the loop variable and see its final value, which is past the end of the
            // array.
            var name = CoreComponentIds.componentNames[i];
            Pools.core.GetGroup(Matcher.AllOf(i)).OnEntityAdded += (_, _, _, _) => added.Add(name);
        }

        return added;
    }
}
