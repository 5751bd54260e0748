/*
 * Checks how a press becomes the removal of a piece, from both ends. One test taps a screen point
 * and lets the host's input handling decide what was hit, with overlays, a stopped clock or an
 * unclickable piece in the way. The other skips the screen and creates the clicked entities
 * directly, to check how they are consumed.
 */
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

public sealed class InputTests : GameFixture
{
    public enum Tapped
    {
        Piece,
        UnclickablePiece,
        TheTarget,
        EmptySpace,
        ScreenButtonOverPiece,
        TouchCatchingImageOverPiece,
        ImageThatLetsTouchesThroughOverPiece,
    }

    [Theory]
    [InlineData(Tapped.Piece, 1f, true)]
    [InlineData(Tapped.Piece, 0f, false)]
    [InlineData(Tapped.UnclickablePiece, 1f, false)]
    [InlineData(Tapped.TheTarget, 1f, false)]
    [InlineData(Tapped.EmptySpace, 1f, false)]
    [InlineData(Tapped.ScreenButtonOverPiece, 1f, false)]
    [InlineData(Tapped.TouchCatchingImageOverPiece, 1f, false)]
    [InlineData(Tapped.ImageThatLetsTouchesThroughOverPiece, 1f, true)]
    public void A_tap_removes_a_clickable_piece_and_only_while_the_game_runs(Tapped tapped, float timeScale, bool removes)
    {
        StartGame();
        var piece = TopPiece();
        // The cases not named here, overlays included, aim at the piece itself, so only the
        // obstacle can change the result. Empty space at y = 7.5 is above the target, which starts
        // at y = 5.
        var where = tapped switch
        {
            Tapped.TheTarget => Target.view.sceneObject.Position,
            Tapped.EmptySpace => new Vector3(0f, 7.5f, 0f),
            _ => piece.view.sceneObject.Position,
        };
        if (tapped == Tapped.UnclickablePiece)
        {
            // Only the flag changes; the piece stays under the tap, so it must be refused for not
            // being clickable rather than missed.
            piece.isClickable = false;
        }

        if (tapped == Tapped.ScreenButtonOverPiece)
        {
            // A screen button over the whole play field takes every press.
            var canvas = new SceneObject("Screen").AddBehaviour<Canvas>();
            var button = new SceneObject("Button");
            button.SetParent(canvas.SceneObject, keepWorldPlacement: false);
            button.AddBehaviour<UiImage>().UiRect.Place(Vector2.Zero, canvas.Size, Vector2.Zero);
            button.AddBehaviour<UiButton>();
        }

        if (tapped is Tapped.TouchCatchingImageOverPiece or Tapped.ImageThatLetsTouchesThroughOverPiece)
        {
            // A panel behind a dialog: no button, but it catches touches unless told not to.
            var canvas = new SceneObject("Screen").AddBehaviour<Canvas>();
            var panel = new SceneObject("Panel");
            panel.SetParent(canvas.SceneObject, keepWorldPlacement: false);
            var image = panel.AddBehaviour<UiImage>();
            image.UiRect.Place(Vector2.Zero, canvas.Size, Vector2.Zero);
            // The two image cases differ in this flag alone, which shows that it, and not the mere
            // presence of an image, blocks the tap.
            image.RaycastTarget = tapped == Tapped.TouchCatchingImageOverPiece;
        }

        var pieces = With(CoreMatcher.Gravity).Length;
        // Time is stopped only after StartGame has run its first frame, so the game is fully set
        // up and just the tap meets the pause.
        Time.TimeScale = timeScale;
        Host.Host.Tap(ScreenPointOf(where));
        // The tap takes effect in the frame that follows it, so the counts are compared after one
        // step.
        Host.Step();

        Assert.Equal(removes ? pieces - 1 : pieces, With(CoreMatcher.Gravity).Length);
        Assert.Equal(!removes, Core.HasEntity(piece));
        Assert.NotNull(Core.targetEntity);
        Assert.Equal(removes ? 1 : 0, State.blocksDestroyed);
    }

    [Fact]
    public void A_clicked_entity_removes_the_clickable_piece_whose_view_it_names_and_goes_itself()
    {
        StartGame();
        var piece = TopPiece();
        var pieces = With(CoreMatcher.Clickable).Length;
        var clicked = Core.CreateEntity().AddClicked((int)piece.view.sceneObject.Id);
        // An id of -1 matches no view here; the entity must still be cleared away, and without
        // taking a second piece along.
        var stray = Core.CreateEntity().AddClicked(-1);

        StepFixed();

        Assert.False(Core.HasEntity(piece));
        Assert.False(Core.HasEntity(clicked) || Core.HasEntity(stray));
        Assert.Equal(pieces - 1, With(CoreMatcher.Clickable).Length);
    }

    // The marker shape of the top segment: clickable, alone at its spot.
    private static Entity TopPiece() =>
        With(CoreMatcher.Clickable).Where(e => e.transform.position.y == 1f).OrderBy(e => e.transform.position.x).First();
}
