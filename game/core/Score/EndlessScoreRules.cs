using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;

/// <summary>How the endless modes score: 5 points per removed piece in NORMAL and HARD, the depth reached in SPEED.</summary>
/// <remarks>The mode controllers bind these handlers to the core pool's groups; challenge games keep no score.</remarks>
public static class EndlessScoreRules
{
    /// <summary>Points for one removed piece.</summary>
    public const int PIECE_SCORE = 5;

    /// <summary>Units of the screen the points text rises by.</summary>
    public const float FLOATING_TEXT_RISE = 500f;

    /// <summary>Seconds the points text stays.</summary>
    public const float FLOATING_TEXT_SECONDS = 0.9f;

    /// <summary>How much the points text grows while it rises.</summary>
    public const float FLOATING_TEXT_SCALE = 3f;

    private const string PieceScoreText = "5";

    /// <summary>NORMAL and HARD, on Explosion added: 5 more points, shown where the piece stood.</summary>
    /// <remarks>Bound before the view controller's removal, so the piece still has its view here.</remarks>
    public static void OnPieceExplosion(Group group, Entity entity, int index, IComponent component)
    {
        var ui = Pools.ui;
        ui.ReplaceScore((ui.score?.value ?? 0) + PIECE_SCORE);
        var position = entity.IsEnabled && entity.hasView ? entity.view.sceneObject.Position : (Vector3?)null;
        FloatingTextManager.CreateFloatingText(
            PieceScoreText,
            position,
            FLOATING_TEXT_RISE,
            null,
            null,
            null,
            FLOATING_TEXT_SECONDS,
            FLOATING_TEXT_SCALE,
            null,
            TextAnchor.MiddleCenter);
    }

    /// <summary>SPEED, on TargetCamera added or replaced: the score is the whole part of the recorded camera depth.</summary>
    public static void OnCameraPositionChanged(Group group, Entity entity, int index, IComponent component)
    {
        if (entity.IsEnabled && entity.hasTargetCamera)
        {
            Pools.ui.ReplaceScore(Markers.Depth(entity.targetCamera.position.y));
        }
    }
}
