using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

/// <summary>Turns a tap on a clickable piece into its removal: the piece's entity gets the Explosion flag.</summary>
/// <remarks>
/// Everything else a removal does (score, effects, statistics, tutorial) hangs on the Explosion group and runs inside
/// the flag's change. A press while the time scale is 0 (the pause screen) or one that a screen button took is not a
/// tap on the play field.
/// </remarks>
public sealed class InputController : Behaviour
{
    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        if (!input.PointerPressed || Time.TimeScale == 0f || Canvas.PointerPressConsumed)
        {
            return;
        }

        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var point = camera.ScreenToWorld(input.PointerPosition);
        var hit = Physics2D.Raycast(point, Vector2.Zero);
        var entity = hit.SceneObject?.GetEntityLink()?.entity;
        if (entity != null && entity.IsEnabled && entity.isClickable)
        {
            entity.isExplosion = true;
        }
    }
}
