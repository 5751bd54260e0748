using System.Reflection;
using Tumbra.Ecs;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

/// <summary>
/// The order in which each mode's group handlers hear an event, once its game has started: the mode's own handlers
/// first (they must see an exploding piece before its view goes), then the view controller's, then those bound
/// before the first frame (the tutorial system's, the challenge's), then the statistics controller's. The pools'
/// own reactive collectors are left out: they only collect entities for the next step.
/// </summary>
public sealed class HandlerOrderTests : SessionFixture
{
    private static readonly FieldInfo AddedHandlers = typeof(Group).GetField(nameof(Group.OnEntityAdded), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static TheoryData<string, string, string[]> Orders => new()
    {
        { "NORMAL, first game", "Tutorial", ["EndlessGameController.OnTutorial"] },
        { "NORMAL, first game", "GameOver", ["EndlessGameController.OnLastCallTriggered"] },
        {
            "NORMAL, first game", "Explosion",
            ["EndlessScoreRules.OnPieceExplosion", "ViewController.OnPieceExplosion", "TutorialSystem.OnExplosion", "AnalyticsController.OnPieceExplosion"]
        },
        { "NORMAL, first game", "TargetCamera", ["AnalyticsController.OnCameraPositionChanged"] },
        { "HARD", "Explosion", ["EndlessScoreRules.OnPieceExplosion", "ViewController.OnPieceExplosion", "AnalyticsController.OnPieceExplosion"] },
        { "HARD", "GameOver", ["EndlessGameController.OnLastCallTriggered"] },
        { "SPEED", "GameOver", ["EndlessSpeedGameController.OnLastCallTriggered"] },
        { "SPEED", "TargetCamera", ["EndlessScoreRules.OnCameraPositionChanged", "AnalyticsController.OnCameraPositionChanged"] },
        { "SPEED", "Explosion", ["SpeedModeCountdown.OnPieceExplosion", "ViewController.OnPieceExplosion", "AnalyticsController.OnPieceExplosion"] },
        { "challenge", "GameOver", ["ChallengeGameController.OnChallengeFailed"] },
        { "challenge", "ChallengeCompleted", ["ChallengeGameController.OnChallengeCompleted"] },
        { "challenge", "Explosion", ["ViewController.OnPieceExplosion", "AnalyticsController.OnPieceExplosion"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_modes_handlers_hear_a_group_event_in_the_order_the_mode_is_assembled(string mode, string group, string[] expected)
    {
        Open(tutorialDone: mode != "NORMAL, first game");
        switch (mode)
        {
            case "challenge":
                Session.StartChallenge(0, ChallengeType.NORMAL);
                break;
            case "SPEED":
                Session.StartEndless(EndlessType.SPEED);
                break;
            case "HARD":
                Session.StartEndless(EndlessType.HARD);
                break;
            default:
                Session.StartEndless(EndlessType.NORMAL);
                break;
        }

        Assert.Equal(expected, HandlersOf(group));
    }

    private static string[] HandlersOf(string kind)
    {
        var matcher = (IMatcher)typeof(CoreMatcher).GetProperty(kind)!.GetValue(null)!;
        var handlers = (Delegate?)AddedHandlers.GetValue(Core.GetGroup(matcher));
        return (handlers?.GetInvocationList() ?? [])
            .Select(static d => d.Method)
            .Where(static m => m.DeclaringType?.Assembly != typeof(Group).Assembly)
            .Select(static m => m.DeclaringType!.Name + "." + m.Name)
            .ToArray();
    }
}
