/*
 * Builds the complete level editing scene in a headless host and operates it with queued pointer
 * input, checking the palette, dragging, the physics test and the challenges tab. Input takes
 * effect when the host steps, so the tests alternate between queueing and stepping, and step again
 * after a tab change before they read the layout. Buttons finds the palette entries of a tab, and
 * Centre turns an element's canvas position into the screen point to press. Global state is reset
 * both before the scene is built and after it is disposed.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Game.Tests.Core.Editor;

/// <summary>The editing scene headless, driven through its canvas with the pointer as a designer would.</summary>
public sealed class LevelEditorSceneTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host;
    private readonly LevelEditorScreen _screen;

    public LevelEditorSceneTests()
    {
        // Static state is cleared and the random source seeded before the build, because the
        // scene's behaviours use both as they start. The two frames at the end let them start and
        // the layout settle before a test measures anything.
        FreshState.All();
        RandomSource.Shared = new RandomSource(2026);
        _host = new TestHost();
        _screen = LevelEditorScene.Build(_host.Runtime);
        _host.StepFrames(2);
    }

    private LevelEditor Editor => _screen.editor!;

    private InputState Input => _host.Runtime.Input;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        FreshState.All();
    }

    [Fact]
    public void Each_tab_has_one_100_unit_button_per_template_in_the_editors_order_each_showing_its_picture()
    {
        var pieces = Buttons(0);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "piece" + i), pieces.Select(b => b.template!.Name));
        _screen.SelectTab(1);
        _host.StepFrames(2);
        var targets = Buttons(1);
        Assert.Equal(new[] { "target0", "target1" }, targets.Select(b => b.template!.Name));

        foreach (var button in pieces.Concat(targets))
        {
            // Size and scale are checked together, since a button of another size could be scaled
            // to look 100 units wide.
            Assert.Equal(new Vector2(100f, 100f), button.GetBehaviour<UiRect>()!.SizeDelta);
            Assert.Equal(Vector3.One, button.SceneObject.LocalScale);
            var picture = button.GetBehaviour<UiImage>()!.Sprite;
            Assert.NotNull(picture);
            // Asking again for a template's picture must return the same object, so pictures are
            // kept per template and not drawn anew on each call.
            Assert.Same(picture, TemplatePicture.Of(button.template!));

            // The drawing fills the middle of its tile with something lighter than the tile.
            var image = ((ImageTexture)picture.Texture).Image!;
            // Samples the centre pixel and compares the sum of its three colour channels with the
            // tile's; the margin of 0.3 rules out a bare tile.
            var middle = image.GetPixel(TemplatePicture.Pixels / 2, TemplatePicture.Pixels / 2);
            Assert.True(middle.R + middle.G + middle.B > TemplatePicture.Tile.R + TemplatePicture.Tile.G + TemplatePicture.Tile.B + 0.3f, button.template!.Name + " shows its shape");
        }

        // The buttons lie inside the palette, apart from one another.
        var rects = pieces.Concat(targets).Select(b => UiRect.GetCanvasRect(b.SceneObject)).ToArray();
        var palette = UiRect.GetCanvasRect(_screen.palette!);
        // Only the centres are tested, so a button may reach over the palette's edge without
        // failing here.
        Assert.All(rects, r => Assert.True(palette.Contains(r.Center), r + " inside " + palette));
        // Indices 0 to 6 are the piece buttons. The two target buttons behind them belong to
        // another tab and may cover the same area, so they are not compared.
        for (var i = 0; i < 7; i++)
        {
            for (var j = i + 1; j < 7; j++)
            {
                Assert.False(Overlap(rects[i], rects[j]), "buttons " + i + " and " + j + " overlap");
            }
        }

        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_shape_pressed_on_the_palette_and_dragged_onto_the_grid_lands_there_and_a_plain_click_lands_on_the_fields_edge()
    {
        var wedge = Buttons(0)[1];
        var camera = Camera.Main!;
        // The press alone creates the piece and puts it in the editor's hand; the drag that
        // follows only moves it.
        Input.QueuePointerDown(Centre(wedge.SceneObject));
        _host.Step();
        var piece = Assert.Single(Editor.pieces);
        Assert.Same(piece, Editor.piece);
        // The point lies off the grid on purpose. In quarter units, -1.9 * 4 = -7.6 rounds to -8,
        // which is -2, and 2.6 * 4 = 10.4 rounds to 10, which is 2.5.
        Input.QueuePointerMove(camera.WorldToScreen(new Vector2(-1.9f, 2.6f)));
        _host.Step();
        Input.QueuePointerUp(camera.WorldToScreen(new Vector2(-1.9f, 2.6f)));
        _host.StepFrames(2);

        Assert.Null(Editor.piece);
        AssertAt(-2f, 2.5f, piece.SceneObject.Position);

        // A click without a drag lets the piece go under the palette: it comes up to stand on the field's bottom
        // edge (the corner piece is two units high), on a grid point.
        var corner = Buttons(0)[3];
        _host.Host.Tap(Centre(corner.SceneObject));
        _host.StepFrames(3);
        var clicked = Editor.pieces[^1];
        Assert.Equal("piece3", clicked.SceneObject.Name);
        Assert.Equal(LevelEditorScreen.Field.Y + 1f, clicked.SceneObject.Position.Y);
        Assert.InRange(clicked.SceneObject.Position.X, LevelEditorScreen.Field.X + 1f, LevelEditorScreen.Field.XMax - 1f);
        // A multiple of a quarter leaves no remainder once multiplied by 4: 1.25 gives 5, while
        // 1.3 gives 5.2 and fails.
        Assert.Equal(0f, (clicked.SceneObject.Position.X * 4f) % 1f);

        // The camera shows the whole field between the bar and the palette.
        var view = camera.WorldView;
        // The view may be larger than the field, but none of the field's four edges may lie
        // outside it.
        Assert.True(view.X <= LevelEditorScreen.Field.X && view.XMax >= LevelEditorScreen.Field.XMax, "field width in view: " + view);
        Assert.True(view.Y <= LevelEditorScreen.Field.Y && view.YMax >= LevelEditorScreen.Field.YMax, "field height in view: " + view);
    }

    [Fact]
    public void The_drop_button_starts_the_physics_test_and_targets_wear_the_default_face()
    {
        _screen.SelectTab(1);
        _host.StepFrames(2);
        Input.QueuePointerDown(Centre(Buttons(1)[0].SceneObject));
        _host.Step();
        Input.QueuePointerMove(Camera.Main!.WorldToScreen(new Vector2(1f, 3f)));
        _host.Step();
        Input.QueuePointerUp(Camera.Main!.WorldToScreen(new Vector2(1f, 3f)));
        _host.StepFrames(2);
        var target = Assert.Single(Editor.pieces);
        Assert.Equal(PieceType.OBJECTIVE, target.pieceType);
        Assert.Same(TemplatePicture.DefaultFace, target.SceneObject.GetBehaviourInChildren<SpriteRenderer>()!.Sprite);
        // Read before gravity starts, as the position changes from then on; it proves below that
        // the target really had a height to fall from.
        var startY = target.SceneObject.Position.Y;

        _host.Host.Tap(Centre(_screen.dropImage!.SceneObject));
        _host.StepFrames(3);

        Assert.True(Editor.IsGravityOn());
        Assert.Contains("Stop (G)", _screen.dropLabel!.Text, StringComparison.Ordinal);
        Assert.Contains("Physics test", _screen.status!.Text, StringComparison.Ordinal);
        // Enough simulated time to fall from about three units and come to rest; the range of 0.1
        // either way allows for contact tolerance.
        _host.StepSeconds(1.5);

        // It falls onto the floor, whose top is the field's bottom: its middle half a unit above it.
        Assert.True(startY > 1f, "placed in the air: " + startY);
        Assert.InRange(target.SceneObject.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void The_challenges_tab_lists_what_the_generator_appended_and_generates_again_on_request()
    {
        _screen.SelectTab(2);
        _host.StepFrames(2);
        Assert.Contains("<b>100</b> from the list, <b>99</b> generated: ids 199 to 297", _screen.challengeSummary!.Text, StringComparison.Ordinal);
        // Counts living children only, so that rows destroyed by a rebuild are not taken for
        // current ones.
        Assert.Equal(99, _screen.challengeRows!.SceneObject.Children.Count(c => c.IsAlive));
        var before = _screen.generator!.challenges;

        _host.Host.Tap(Centre(_screen.challengeSummary.SceneObject.Parent!.FindChild("GenerateButton")!));
        _host.StepFrames(3);

        // A new list object with 199 entries shows that the list is loaded again before
        // generating. Appending to the old one would give 100 + 99 + 99 = 298.
        Assert.NotSame(before, _screen.generator.challenges);
        Assert.Equal(199, _screen.generator.challenges!.challengeData.Count);
        Assert.Equal(99, _screen.challengeRows.SceneObject.Children.Count(c => c.IsAlive));
    }

    [Fact]
    public void A_palette_without_an_editor_logs_and_stays_empty()
    {
        // Clears the static instance while the scene's own editor still exists, which is enough
        // for a new tab to find none. The panel serves as its own scroll panel, so any button made
        // would appear among its children.
        LevelEditor.ResetForTests();
        var panel = new SceneObject(_host.Runtime, "Panel");
        panel.AddBehaviour(new PieceTab { scroolPanel = panel, buttonTemplate = LevelEditorScene.ButtonTemplate });
        _host.Step();

        Assert.Empty(panel.Children);
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("No level editor", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_with_its_own_sprite_shows_that_sprite()
    {
        // A sprite set on the template's renderer is returned as the same object, with no picture
        // drawn in its place.
        var sprite = TemplatePicture.DefaultFace;
        var template = new SceneTemplate("pictured", root => root.AddBehaviour<SpriteRenderer>().Sprite = sprite);

        Assert.Same(sprite, TemplatePicture.Of(template));
    }

    private PieceButton[] Buttons(int tab)
    {
        var buttons = new List<PieceButton>();
        _screen.tabs[tab].Content.GetBehavioursInChildren(buttons);
        return buttons.ToArray();
    }

    /// <summary>
    /// Pointer input is given in screen coordinates while layout is in canvas units, so the centre
    /// has to be converted before it is pressed.
    /// </summary>
    private Vector2 Centre(SceneObject element) => _screen.canvas!.CanvasToScreen(UiRect.GetCanvasRect(element).Center);

    /// <summary>
    /// The comparisons are strict, so buttons that only share an edge, such as 0 to 100 and 100 to
    /// 200, do not count as overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Allows for rounding in the conversion between screen and world, and ignores Z.
    /// </summary>
    private static void AssertAt(float x, float y, Vector3 at) =>
        Assert.True(MathF.Abs(at.X - x) < 1e-4f && MathF.Abs(at.Y - y) < 1e-4f, "expected (" + x + ", " + y + ") but was " + at);
}
