using System.Numerics;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

public sealed class BorderLayoutTests : SessionFixture
{
    // Seed 7, tutorial finished: the player taps what the target rests on every 40 steps until the target is 12
    // units down, so the camera has woken two segments that were below the first view. Each of those pieces must
    // stay until it really falls out of the view.
    [Fact]
    public void Pieces_the_camera_wakes_below_the_view_are_not_taken_for_fallen_as_it_comes_down_to_them()
    {
        Open(7);
        Session.StartEndless(EndlessType.NORMAL);
        var removedInPlace = new List<string>();
        Core.GetGroup(CoreMatcher.Fallen).OnEntityAdded += (_, piece, _, _) =>
        {
            var now = piece.view.sceneObject.Position;
            if (Vector2.Distance(new Vector2(now.X, now.Y), PiecePress.PlaceOf(piece)) < 0.5f)
            {
                removedInPlace.Add(piece.template.name + " built at " + PiecePress.PlaceOf(piece));
            }
        };

        for (var i = 0; i < 3000 && State.distance < 12 && !TapScript.IsEnding(Session); i++)
        {
            if (i % 40 == 39 && PickPiece(null) is { } piece)
            {
                PiecePress.Press(Session, piece);
            }
            else
            {
                Session.StepFixed();
            }
        }

        Assert.True(State.distance >= 12, "the target only got to depth " + State.distance);
        Assert.Empty(removedInPlace);
        Assert.True(Session.ClickablePieces().Count > 20);
    }
}
