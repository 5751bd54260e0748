/*
 * Plays the first game of a new player and checks the guided taps, when the tutorial counts as
 * finished, and how the speed mode treats it. Progress is read from the tutorial component's step,
 * the marked pieces, the stored TUTORIAL_KEY and the funnel events. Pieces are tapped in the order
 * of their own step number, because the later ones stay locked until their turn.
 */
using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

public sealed class TutorialTests : SessionFixture
{
    // Seed 1, tutorial not finished: the player taps the three marked pieces in turn, waiting a second between taps.
    [Fact]
    public void A_first_game_teaches_three_taps_on_the_marked_pieces_with_the_hand_then_unlocks_the_tower()
    {
        Open(1, tutorialDone: false);
        Session.StartEndless(EndlessType.NORMAL);
        var controller = Assert.IsType<EndlessGameController>(Session.Controller);
        Assert.NotNull(controller.GetSystem<TutorialSystem>());
        Assert.Equal(1, Core.tutorial!.step);
        var marked = Core.GetGroup(CoreMatcher.TutorialPiece).GetEntities().OrderBy(e => e.tutorialPiece.step).ToArray();
        Assert.Equal([1, 2, 3], marked.Select(e => e.tutorialPiece.step));
        // Of the whole tower only the first marked piece can be tapped at this point.
        Assert.Equal([marked[0]], Session.ClickablePieces());
        var hand = controller.tutorialHand!;
        Assert.True(hand.ActiveInHierarchy);
        Assert.Same(Session.Main.gameMode, hand.Parent);

        // Every half second the hand goes under the piece to tap and a "Tap!" shows over it.
        Session.StepSeconds(0.52);
        var first = marked[0].view.sceneObject.Position;
        Assert.Equal(new Vector3(first.X, first.Y - 1.5f, first.Z), hand.Position);
        Assert.Equal("Tap!", SceneObject.Find(FloatingTextManager.ObjectName)!.GetBehaviour<UiText>()!.Text);

        // A locked piece does nothing.
        Assert.False(Session.Tap(marked[1]));
        // The step gives a wrongly accepted tap the chance to move the tutorial on before its step
        // is checked.
        Session.StepFixed();
        Assert.Equal(1, Core.tutorial!.step);

        for (var i = 0; i < 3; i++)
        {
            Assert.True(Session.Tap(marked[i]));
            Session.StepFixed();
            // The step goes from 1 to 2 and 3 after the first two taps, then straight to 5 after
            // the third; 4 is not seen here.
            Assert.Equal(i < 2 ? i + 2 : 5, Core.tutorial!.step);
            Session.StepSeconds(1);
        }

        Assert.False(hand.ActiveSelf);
        Assert.True(Session.Db.GetBool(GameConfig.TUTORIAL_KEY, false));
        // The target has gravity as well, but it is not a piece to tap, so it is left out.
        Assert.All(Core.GetGroup(CoreMatcher.Gravity).GetEntities().Where(e => !e.isTarget), e => Assert.True(e.isClickable));
        Assert.Equal(3 * EndlessScoreRules.PIECE_SCORE, Ui.score!.value);
        var funnel = Session.Analytics.EventsNamed("tutorial_funnel");
        Assert.Equal(["1", "2", "3"], funnel.Select(p => p["step"]));
        Assert.All(funnel, p => Assert.Equal("1", p["game_index"]));
        // Comparing the whole key list also fails on an extra parameter or another order.
        Assert.Equal(["game_index", "step"], funnel[0].Keys);
    }

    [Fact]
    public void The_next_game_after_the_tutorial_has_none_and_a_game_left_before_the_third_tap_teaches_it_again()
    {
        using var data = new Tumbra.TestSupport.TempFolder("tumbra-tutorial");
        Open(2, tutorialDone: false, dataFolder: data.Path);
        Session.StartEndless();
        var marked = Core.GetGroup(CoreMatcher.TutorialPiece).GetEntities().OrderBy(e => e.tutorialPiece.step).ToArray();
        // Only one of the three taps is made, so the tutorial is still unfinished when the game is
        // left.
        Session.Tap(marked[0]);
        Session.StepFixed();
        Session.Main.GoToMainMenu();
        Session.StepFixed(2);

        Session.StartEndless();
        Assert.NotNull(Core.tutorial);
        // The abandoned game is not resumed: the start is tracked as a new game.
        Assert.Equal("newg", Session.Analytics.EventsNamed("start")[^1]["type"]);

        // The pieces are queried again because this game made its own. ToArray fixes the list
        // before the taps start changing the tower.
        foreach (var piece in Core.GetGroup(CoreMatcher.TutorialPiece).GetEntities().OrderBy(e => e.tutorialPiece.step).ToArray())
        {
            Session.Tap(piece);
            // 30 steps leave 0.6 s between taps.
            Session.StepFixed(30);
        }

        Session.Main.GoToMainMenu();
        Session.StepFixed(2);
        Session.StartEndless();
        // With the third tap made, the next game has neither the component nor the system, and
        // more than the three marked pieces can be tapped from the start.
        Assert.Null(Core.tutorial);
        Assert.Null(Session.Controller!.GetSystem<TutorialSystem>());
        Assert.True(Session.ClickablePieces().Count > 3);
    }

    [Fact]
    public void A_first_game_of_speed_starts_on_the_tutorials_segment_without_its_steps()
    {
        Open(3, tutorialDone: false);
        Session.StartEndless(EndlessType.SPEED);

        Assert.NotNull(Core.tutorial);
        // The component is present but stays at step 0, where a taught game begins at 1, as no
        // TutorialSystem runs to advance it.
        Assert.Equal(0, Core.tutorial!.step);
        Assert.Null(Session.Controller!.GetSystem<TutorialSystem>());
        Assert.Empty(Core.GetGroup(CoreMatcher.TutorialPiece).GetEntities());
        var pieces = Session.ClickablePieces();
        Assert.True(pieces.Count > 3);
        Session.Tap(pieces[0]);
        Session.StepFixed(5);
        // Tapping in this mode must not mark the tutorial as finished, or the player would never
        // be taught in the normal mode.
        Assert.False(Session.Db.GetBool(GameConfig.TUTORIAL_KEY, false));
        Assert.Empty(Session.Analytics.EventsNamed("tutorial_funnel"));
    }
}
