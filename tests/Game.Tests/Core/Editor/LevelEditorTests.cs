/*
 * Exercises the level editor's rules without its screen: snapping and picking up pieces, the
 * editing keys, the gravity toggle, palette announcements, and the placing or refusing of stored
 * layouts. The base class EditorFixture supplies the host, the editor, the captured log and
 * helpers such as Generate, Place, Hold, Press and Release, which a test combines before it
 * inspects the editor's pieces and its held piece. Layouts arrive either as a LevelData through
 * OpenLevel, which skips bad records one by one, or as text through LoadLevel, which takes or
 * refuses a layout as a whole. A second class varies the scale factor that sets the size step.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Game.Tests.Core.Editor;

public sealed class LevelEditorTests : EditorFixture
{
    /// <summary>
    /// Each coordinate is rounded to the nearest multiple of 0.25: 1.13 * 4 = 4.52 becomes 5, which
    /// is 1.25, and -1.2 * 4 = -4.8 becomes -5, which is -1.25.
    /// </summary>
    [Theory]
    [InlineData(1.13f, 2.13f, 1.25f, 2.25f)]
    [InlineData(0.125f, 0.125f, 0f, 0f)] // half a cell: the tie goes to the even cell
    [InlineData(0.375f, -0.375f, 0.5f, -0.5f)] // one and a half cells: to the even cell, two
    [InlineData(-1.2f, 3.9f, -1.25f, 4f)]
    public void A_held_piece_follows_the_pointer_on_a_grid_of_quarter_units(float x, float y, float expectedX, float expectedY)
    {
        // A generated piece is already in the editor's hand, so the press below moves it and does
        // not have to hit it first.
        var piece = Generate();
        Input.QueuePointerDown(Screen(x, y));
        Host.Step();

        var at = piece.SceneObject.Position;
        AssertNear(expectedX, at.X, "x");
        AssertNear(expectedY, at.Y, "y");
        AssertNear(0f, at.Z, "z");
        Assert.Same(piece, Editor.piece);
    }

    [Fact]
    public void A_press_on_a_placed_piece_picks_it_up_and_the_release_lets_it_go_where_the_pointer_is()
    {
        var left = Place(-2f, 1f);
        // With two pieces on the grid the press has to choose the one under the pointer; the other
        // one must not move.
        var right = Place(2f, 1f, id: 0);

        Hold(right);
        // Off the grid again: 3.1 * 4 = 12.4 rounds to 12, giving 3, and 2.6 * 4 = 10.4 rounds to
        // 10, giving 2.5.
        Input.QueuePointerMove(Screen(3.1f, 2.6f));
        Host.Step();
        Release();

        Assert.Null(Editor.piece);
        // Exact comparison works because multiples of a quarter have an exact float form.
        Assert.Equal(new Vector3(3f, 2.5f, 0f), right.SceneObject.Position);
        Assert.Equal(new Vector3(-2f, 1f, 0f), left.SceneObject.Position);

        // A press on empty grid picks nothing up; the pointer then moves nothing.
        Input.QueuePointerDown(Screen(0f, -3f));
        Host.Step();
        Assert.Null(Editor.piece);
        Input.QueuePointerMove(Screen(-3f, -3f));
        Host.Step();
        Assert.Equal(new Vector3(-2f, 1f, 0f), left.SceneObject.Position);
    }

    /// <summary>
    /// One press changes one axis by incValue, here 0.5, so two presses make a whole unit: Right
    /// takes X from 1 over 1.5 to 2. Left and Down end at exactly 0, so the scale is not held above
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 2f, 1f)]
    [InlineData(Key.Left, 0f, 1f)]
    [InlineData(Key.Up, 1f, 2f)]
    [InlineData(Key.Down, 1f, 0f)]
    public void An_arrow_pressed_twice_sizes_the_held_piece_by_one_unit_and_logs_each_new_scale(Key key, float x, float y)
    {
        var piece = Place(0f, 1f);
        Hold(piece);
        // Cleared after the set-up, so that the count of two covers the key presses alone.
        Log.Clear();

        Press(key);
        Press(key);

        Assert.Equal(new Vector3(x, y, 1f), piece.SceneObject.LocalScale);
        Assert.Equal(2, Lines.Count(l => l.StartsWith("Level editor: scale (", StringComparison.Ordinal)));
        // Formatted with the invariant culture and two decimals, so the expected text has a
        // decimal point on any machine.
        Assert.Contains(Lines, l => l.Contains(FormattableString.Invariant($"({x:0.00}, {y:0.00}, 1.00)"), StringComparison.Ordinal));
    }

    [Fact]
    public void R_turns_the_held_piece_by_90_degrees_and_M_mirrors_it_upside_down()
    {
        var piece = Place(0f, 1f);
        Hold(piece);

        // Turns add up: the second press goes on from 90 to 180.
        Press(Key.R);
        AssertNear(90f, piece.SceneObject.LocalEulerAngles.Z);
        Press(Key.R);
        AssertNear(180f, piece.SceneObject.LocalEulerAngles.Z);

        // Mirroring flips the sign of the Y scale and leaves the angle alone, so a second press
        // restores the scale exactly.
        Press(Key.M);
        Assert.Equal(new Vector3(1f, -1f, 1f), piece.SceneObject.LocalScale);
        Press(Key.M);
        Assert.Equal(Vector3.One, piece.SceneObject.LocalScale);
    }

    [Fact]
    public void D_deletes_the_held_piece_and_logs_where_every_placed_piece_is()
    {
        var a = Place(-3f, 1f);
        var b = Place(0f, 2f, id: 5);
        var c = Place(2.5f, 0.5f, id: 0);
        // The middle of three pieces is deleted, which shows that the remaining two keep their
        // placing order, both in the list and in the log.
        Hold(b);
        Log.Clear();

        Press(Key.D);

        Assert.Null(Editor.piece);
        Assert.Equal(new[] { a, c }, Editor.pieces);
        Assert.True(b.SceneObject.IsDestroyed);
        // Picks the position lines by their " at (" part, so other messages about the deletion do
        // not matter.
        var positions = Lines.Where(l => l.Contains(" at (", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "Level editor: piece1 at (-3.00, 1.00, 0.00)", "Level editor: piece0 at (2.50, 0.50, 0.00)" }, positions);
    }

    [Fact]
    public void Without_a_held_piece_no_key_but_the_gravity_key_acts()
    {
        var piece = Place(1f, 1f);
        Log.Clear();

        // The gravity key is left out because it acts without a held piece. For these keys even
        // the log has to stay empty.
        foreach (var key in new[] { Key.D, Key.R, Key.M, Key.Right, Key.Left, Key.Up, Key.Down })
        {
            Press(key);
        }

        Assert.Equal(new[] { piece }, Editor.pieces);
        Assert.False(piece.SceneObject.IsDestroyed);
        Assert.Equal(Vector3.One, piece.SceneObject.LocalScale);
        Assert.Equal(Vector3.Zero, piece.SceneObject.LocalEulerAngles);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_palette_press_announces_the_new_piece_which_the_editor_holds_paints_grey_and_counts()
    {
        var announced = new List<Dictionary<string, object>?>();
        // Listens on the same event the editor does, so the test sees the payload the editor
        // receives.
        EventBridge<LevelEditorEvent>.AddListener(LevelEditorEvent.PIECE_GENERATED, announced.Add);

        // ToArray makes the seven presses happen here, in order; nothing is released in between,
        // so each new piece takes the held place of the one before.
        var pieces = Enumerable.Range(0, 7).Select(Generate).ToArray();

        Assert.Equal(7, announced.Count);
        for (var i = 0; i < pieces.Length; i++)
        {
            // The payload carries the scene object under "piece", not the Piece behaviour, which
            // the receiver has to look up on it.
            var sceneObject = Assert.IsType<SceneObject>(announced[i]!["piece"]);
            Assert.Same(pieces[i], sceneObject.GetBehaviour<Piece>());
            Assert.Equal(i, pieces[i].pieceId);
            Assert.Equal(Vector3.Zero, sceneObject.LocalEulerAngles);
            var colour = sceneObject.GetBehaviour<Renderer2D>()!.Color;
            // Compares crosswise: red equals green, red equals blue, and alpha is 1, which makes
            // an opaque grey of any brightness. The next line bounds the brightness from 0.2 to 1.
            Assert.Equal((colour.R, colour.R, 1f), (colour.G, colour.B, colour.A));
            Assert.InRange(colour.R, 0.2f, 1f);
            Assert.Contains("Level editor: " + (i + 1) + " pieces placed", Lines);
        }

        Assert.Same(pieces[^1], Editor.piece);
        Assert.Equal(pieces, Editor.pieces);
        // Seven pieces of one shared grey would satisfy the checks in the loop, so at least two
        // different values are required.
        Assert.True(pieces.Select(p => p.SceneObject.GetBehaviour<Renderer2D>()!.Color.R).Distinct().Count() > 1, "each piece draws its own grey");
    }

    [Fact]
    public void The_gravity_key_stores_an_empty_layout_drops_every_piece_and_pressed_again_restores_nothing()
    {
        var pieces = new[] { Place(-1f, 2f), Place(1f, 3f, id: 0), Place(0f, 1f, id: 2) };
        // Placed pieces are kinematic and hang where they were put; only the gravity key hands
        // them over to the physics.
        Assert.All(pieces, p => Assert.True(p.GetBehaviour<RigidBody2D>()!.IsKinematic));

        Press(Key.G);

        Assert.True(Editor.IsGravityOn());
        var preferences = Host.Runtime.Preferences;
        Assert.True(preferences.HasKey("savedLevelData"));
        // The default "absent" tells a stored empty text from a missing entry, which would
        // otherwise look alike.
        Assert.Equal(string.Empty, preferences.GetString("savedLevelData", "absent"));
        Assert.All(pieces, p => Assert.False(p.GetBehaviour<RigidBody2D>()!.IsKinematic));
        Host.StepSeconds(0.5);
        // The piece placed at height 3 is observed because it has the longest way to fall.
        Assert.True(pieces[1].SceneObject.Position.Y < 3f - 0.5f, "the pieces fall");

        var fallen = pieces.Select(p => p.SceneObject.Position).ToArray();
        // The second press loads the stored text. As that is empty, the load only warns, and the
        // pieces stay where they fell, still non-kinematic.
        Press(Key.G);

        Assert.False(Editor.IsGravityOn());
        Assert.Equal(pieces, Editor.pieces);
        Assert.All(pieces, p => Assert.True(p.SceneObject.IsAlive));
        Assert.Contains(Log.Messages(LogChannel.Warning), m => m.Contains("No layout to load", StringComparison.Ordinal));
        Assert.All(pieces, p => Assert.False(p.GetBehaviour<RigidBody2D>()!.IsKinematic));
        // The piece may have sunk further during the key press, so only a rise above its fallen
        // height counts as being put back.
        Assert.True(pieces[1].SceneObject.Position.Y <= fallen[1].Y + 1e-3f, "nothing put back where it was");
    }

    [Fact]
    public void In_the_physics_test_the_pointer_and_the_palette_do_nothing_but_the_keys_still_run()
    {
        var held = Place(-2f, 2f);
        var other = Place(2f, 2f);
        // Held before gravity starts: switching to the physics test does not empty the hand, and
        // the keys at the end of the test act on this piece.
        Hold(held);
        Press(Key.G);
        Assert.Same(held, Editor.piece);

        // The held piece no longer follows the pointer, and the pointer picks nothing up.
        Input.QueuePointerMove(Screen(3.5f, 3.5f));
        Host.Step();
        Release();
        Assert.Same(held, Editor.piece);
        // Following the pointer to 3.5 would have made X positive; falling from -2 leaves it
        // negative.
        Assert.True(held.SceneObject.Position.X < 0f);
        // The other piece is falling too, so the press is aimed at where it is now and not at
        // where it was placed.
        Input.QueuePointerDown(Screen(other.SceneObject.Position.X, other.SceneObject.Position.Y));
        Host.Step();
        Release();
        Assert.Same(held, Editor.piece);

        var announced = 0;
        EventBridge<LevelEditorEvent>.AddListener(LevelEditorEvent.PIECE_GENERATED, _ => announced++);
        // The button is pressed through its handler, with no canvas involved. While the physics
        // test runs it neither announces a piece nor adds one to the two already there.
        new SceneObject(Host.Runtime, "Button").AddBehaviour(new PieceButton { template = Editor.pieceTemplates[4] }).OnPointerDown();
        Assert.Equal(0, announced);
        Assert.Equal(2, Editor.pieces.Count);

        Press(Key.R);
        AssertNear(90f, held.SceneObject.LocalEulerAngles.Z);
        Press(Key.Right);
        // One press from a scale of 1 adds the step of 0.5.
        AssertNear(1.5f, held.SceneObject.LocalScale.X);
        Press(Key.G);
        Assert.False(Editor.IsGravityOn());
    }

    [Fact]
    public void A_switched_off_button_makes_nothing()
    {
        var button = new SceneObject(Host.Runtime, "Button").AddBehaviour(new PieceButton { template = Editor.pieceTemplates[0] });
        button.SetClickable(false);

        button.OnPointerDown();

        Assert.Empty(Editor.pieces);
        // The same button works once it is switched on again, so the switch alone explains the
        // empty list above.
        button.SetClickable(true);
        button.OnPointerDown();
        Assert.Single(Editor.pieces);
    }

    [Fact]
    public void OpenLevel_places_each_record_from_its_template_list_with_its_position_scale_and_angles()
    {
        // The type chooses the template list and the id is the index in it: id 1 as an OBJECTIVE
        // gives target1, not piece1.
        var level = new LevelData
        {
            pieces =
            [
                Record(0, 1.5f, 0.5f, 3f, 1f, 0f),
                Record(4, -2f, 2.5f, 1f, -1f, 90f),
                Record(1, 0f, 5f, 1f, 1f, 0f, PieceType.OBJECTIVE),
            ],
        };

        Editor.OpenLevel(level);

        Assert.Equal(3, Editor.pieces.Count);
        var (rectangle, shape, target) = (Editor.pieces[0], Editor.pieces[1], Editor.pieces[2]);
        Assert.Equal(("piece0", "piece4", "target1"), (rectangle.objectKey, shape.objectKey, target.objectKey));
        Assert.Equal(PieceType.OBJECTIVE, target.pieceType);
        Assert.Equal(new Vector3(1.5f, 0.5f, 0f), rectangle.SceneObject.Position);
        Assert.Equal(new Vector3(3f, 1f, 1f), rectangle.SceneObject.LocalScale);
        Assert.Equal(new Vector3(-2f, 2.5f, 0f), shape.SceneObject.Position);
        Assert.Equal(new Vector3(1f, -1f, 1f), shape.SceneObject.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, 90f), shape.SceneObject.LocalEulerAngles);
        Assert.Equal(new Vector3(0f, 5f, 0f), target.SceneObject.Position);
        // Opened pieces become children of the editor's own scene object.
        Assert.All(Editor.pieces, p => Assert.Same(Editor.SceneObject, p.SceneObject.Parent));
        Assert.All(Editor.pieces, p =>
        {
            // The search includes children because a template may carry its renderer below the
            // root, and such a piece must be painted as well.
            var c = p.SceneObject.GetBehaviourInChildren<Renderer2D>()!.Color;
            Assert.Equal(c.R, c.G);
            Assert.InRange(c.R, 0.2f, 1f);
        });
        // Opening a layout places its pieces without taking any of them in hand, unlike a press on
        // the palette.
        Assert.Null(Editor.piece);
    }

    [Fact]
    public void OpenLevel_skips_and_logs_the_records_it_cannot_place()
    {
        // Six bad records, then a good one: an id past the end, a negative id, an id with no
        // target template, a missing position, a coordinate that is not a number, and a null
        // record. The good one stands last to show that a bad record does not end the loop.
        var level = new LevelData
        {
            pieces =
            [
                Record(9, 0f, 1f, 1f, 1f, 0f),
                Record(-1, 0f, 1f, 1f, 1f, 0f),
                Record(2, 0f, 1f, 1f, 1f, 0f, PieceType.OBJECTIVE),
                new PieceData { pieceID = 1, position = null!, scale = new CustomVector3(1f, 1f, 1f), eulerAngles = new CustomVector3(0f, 0f, 0f) },
                Record(1, float.NaN, 1f, 1f, 1f, 0f),
                null!,
                Record(3, 1f, 1f, 1f, 1f, 0f),
            ],
        };

        Editor.OpenLevel(level);

        var placed = Assert.Single(Editor.pieces);
        Assert.Equal(3, placed.pieceId);
        // One error is logged per skipped record, so none of them disappears unnoticed.
        Assert.Equal(6, Log.Messages(LogChannel.Error).Count(m => m.Contains("of the level is not placed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Three stages of refusal, told apart by their message: no text or only blanks, text that
    /// cannot be read as a level, and a level that reads well but fails the check of its content,
    /// for instance by an id of 12 or an X of 40.
    /// </summary>
    public static TheoryData<string?, string> RefusedLayouts => new()
    {
        { null, "No layout to load" },
        { string.Empty, "No layout to load" },
        { "   ", "No layout to load" },
        { "{\"pieces\":[", "is not a level" },
        { "[1,2,3]", "is not a level" },
        { "{\"pieces\":[{\"pieceID\":1}]}", "is not a level" },
        { "null", "is not a usable level" },
        { "{\"pieces\":null}", "is not a usable level" },
        { "{\"pieces\":[{\"pieceID\":12,\"position\":{\"x\":0,\"y\":1},\"scale\":{},\"eulerAngles\":{\"z\":0}}]}", "is not a usable level" },
        { "{\"pieces\":[{\"pieceID\":1,\"position\":{\"x\":40,\"y\":1},\"scale\":{},\"eulerAngles\":{\"z\":0}}]}", "is not a usable level" },
        { "{\"pieces\":[{\"pieceID\":1,\"pieceType\":1,\"position\":{\"x\":0,\"y\":1},\"scale\":{},\"eulerAngles\":{\"z\":0}}]}", "is not a usable level" },
    };

    [Theory]
    [MemberData(nameof(RefusedLayouts))]
    public void LoadLevel_of_an_empty_unreadable_or_unusable_layout_logs_it_and_leaves_the_placed_pieces(string? text, string logged)
    {
        // These must survive the refusal, so a layout has to be judged before the old pieces are
        // removed.
        var pieces = new[] { Place(-1f, 1f), Place(1f, 2f, id: 5) };
        Log.Clear();

        Editor.LoadLevel(text);
        Host.Step();

        Assert.Equal(pieces, Editor.pieces);
        Assert.All(pieces, p => Assert.True(p.SceneObject.IsAlive));
        // The whole log holds a single entry, so a refusal is reported once and on one channel
        // only.
        var line = Assert.Single(Log.Entries);
        Assert.Contains(logged, line.Message, StringComparison.Ordinal);
        Assert.True(line.Channel is LogChannel.Warning or LogChannel.Error);
    }

    [Fact]
    public void LoadLevel_of_a_level_file_replaces_the_placed_pieces()
    {
        var old = new[] { Place(-1f, 1f), Place(1f, 2f) };
        // One of the old pieces is in hand, so that the load also has to let go of it; a leftover
        // reference would point to a destroyed piece.
        Hold(old[0]);

        // The scale has no z and the angles only have z; such gaps do not make a layout unusable.
        Editor.LoadLevel("""{"pieces":[{"pieceID":2,"position":{"x":-1.5,"y":0.5,"z":0},"scale":{"x":1,"y":1},"eulerAngles":{"z":45}}]}""");
        Host.Step();

        Assert.All(old, p => Assert.True(p.SceneObject.IsDestroyed));
        var placed = Assert.Single(Editor.pieces);
        Assert.Equal(2, placed.pieceId);
        Assert.Equal(new Vector3(-1.5f, 0.5f, 0f), placed.SceneObject.Position);
        AssertNear(45f, placed.SceneObject.LocalEulerAngles.Z);
        Assert.Null(Editor.piece);
    }

    [Fact]
    public void Damaged_layouts_are_refused_or_placed_whole_and_never_break_the_editor()
    {
        const string valid = """{"pieces":[{"pieceID":0,"position":{"x":-1.5,"y":0.5,"z":0},"scale":{"x":3,"y":1,"z":1},"eulerAngles":{"x":0,"y":0,"z":0}},{"pieceID":4,"position":{"x":1,"y":2.5,"z":0},"scale":{"x":1,"y":-1,"z":1},"eulerAngles":{"x":0,"y":0,"z":90}}]}""";
        Place(0f, 3f);
        var placed = 0;
        for (var i = 0; i < 300; i++)
        {
            var before = Editor.pieces.ToArray();
            // Mutate returns bytes that need not be valid UTF-8. The decoder puts replacement
            // characters for bad sequences, so LoadLevel gets a string in every round.
            var text = System.Text.Encoding.UTF8.GetString(Tumbra.ContentGen.Fuzz.JsonMutator.Mutate(valid, 9105, i, out var kind));

            Editor.LoadLevel(text);
            // The frame is stepped before the old pieces are examined, so that their removal has
            // taken effect.
            Host.Step();

            // An unchanged list means the layout was refused, and then the old pieces must still
            // be alive. An accepted one leads to the other branch, where they must be gone; a
            // mixture of old and new fails either way.
            if (Editor.pieces.SequenceEqual(before))
            {
                Assert.All(before, p => Assert.True(p.SceneObject.IsAlive, kind + " took a piece away"));
                continue;
            }

            placed++;
            Assert.All(before, p => Assert.True(p.SceneObject.IsDestroyed, kind + " left an old piece"));
            Assert.All(Editor.pieces, p =>
            {
                var at = p.SceneObject.Position;
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y), kind + " placed a piece at " + at);
                Assert.InRange(p.pieceId, 0, 6);
            });
        }

        // Both outcomes have to occur among the 300 rounds; otherwise one of the two branches
        // above would never have been tested.
        Assert.InRange(placed, 1, 299);
        Assert.Empty(Log.Messages(LogChannel.Exception));
    }

    [Fact]
    public void Announcements_without_a_piece_are_logged_and_place_nothing()
    {
        // Four faulty payloads, one warning each: none, one without the "piece" entry, one whose
        // entry is a text, and one whose scene object has no Piece.
        Editor.OnButtonClick(null);
        Editor.OnButtonClick(new Dictionary<string, object>());
        Editor.OnButtonClick(new Dictionary<string, object> { ["piece"] = "piece3" });
        Editor.OnButtonClick(new Dictionary<string, object> { ["piece"] = new SceneObject(Host.Runtime, "Plain") });

        Assert.Empty(Editor.pieces);
        Assert.Null(Editor.piece);
        Assert.Equal(4, Log.Messages(LogChannel.Warning).Count());
    }

    [Fact]
    public void The_editor_that_woke_last_is_the_instance_and_a_destroyed_one_stops_listening()
    {
        Assert.Same(Editor, LevelEditor.Instance);
        // The step with the default scale factor: 2 / 4 = 0.5.
        Assert.Equal(0.5f, Editor.incValue);

        Editor.SceneObject.Destroy();
        Host.Step();

        Assert.Null(LevelEditor.Instance);
        // The dispatcher is static and outlives the editor, so a listener left behind would go on
        // reacting to later announcements.
        Assert.Equal(0, EventBridge<LevelEditorEvent>.GameDispatcher.ListenerCount(LevelEditorEvent.PIECE_GENERATED));
    }

    /// <summary>
    /// Builds a flat record: Z stays 0, the Z scale stays 1, and the angle turns about Z only.
    /// </summary>
    private static PieceData Record(int id, float x, float y, float sx, float sy, float angle, PieceType type = PieceType.PIECE) => new()
    {
        pieceID = id,
        pieceType = type,
        position = new CustomVector3(x, y, 0f),
        scale = new CustomVector3(sx, sy, 1f),
        eulerAngles = new CustomVector3(0f, 0f, angle),
    };
}

/// <summary>
/// Covers the scale factor apart from the other tests because it is fixed when the fixture is
/// constructed, so each value needs a fixture of its own.
/// </summary>
public sealed class LevelEditorScaleFactorTests
{
    /// <summary>
    /// The step is 2 divided by the factor: 2 / 8 = 0.25, and with the fallback 2 / 4 = 0.5. The
    /// value 1e-40 is positive and finite but still useless, as 2 / 1e-40 exceeds the float range
    /// and becomes infinity.
    /// </summary>
    [Theory]
    [InlineData(8f, 0.25f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-4f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    [InlineData(1e-40f, 0.5f)]
    public void The_size_step_is_two_grid_cells_and_a_useless_scale_factor_falls_back_to_four(float scaleFactor, float step)
    {
        using var editor = new ScaledEditor(scaleFactor);

        Assert.Equal(step, editor.Step);
        // The usable factor 8 logs nothing; falling back is reported by exactly one error.
        Assert.Equal(scaleFactor is 8f ? 0 : 1, editor.Errors);
    }

    /// <summary>
    /// Passes the factor to the base constructor and exposes the two values the test needs from the
    /// inherited editor and log.
    /// </summary>
    private sealed class ScaledEditor(float scaleFactor) : EditorFixture(scaleFactor)
    {
        public float Step => Editor.incValue;

        public int Errors => Log.Messages(LogChannel.Error).Count(m => m.Contains("scale factor", StringComparison.Ordinal));
    }
}
