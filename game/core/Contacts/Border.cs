using Tumbra.Engine;
using Tumbra.Physics;

/// <summary>The trigger at the edge of the play area: the target reaching it loses the game, a piece leaving it is gone.</summary>
/// <remarks>
/// Piece and target colliders sit on a child of the view that carries the entity link, so the border looks at the
/// collider's parent. A view that went back to the object pool is unlinked first, so its leaving is ignored.
/// </remarks>
public sealed class Border : Behaviour, ITriggerHandler
{
    public void OnTriggerEnter2D(Collider2D other)
    {
        var entity = LinkedEntity(other);
        if (entity == null || !entity.isTarget)
        {
            return;
        }

        GameServices.GetAudio()?.PlayEffect(Effect.OBJECTIVE_FALL);

        // One GameOver at a time: the flag is unique, and a second one would end the game a second time.
        var pool = Pools.core;
        if (pool.GetGroup(CoreMatcher.GameOver).Count == 0)
        {
            pool.CreateEntity().isGameOver = true;
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        var entity = LinkedEntity(other);
        if (entity != null && entity.isClickable)
        {
            entity.isFallen = true;
        }
    }

    private static Tumbra.Ecs.Entity? LinkedEntity(Collider2D other)
    {
        var entity = other.SceneObject.Parent?.GetEntityLink()?.entity;
        return entity != null && entity.IsEnabled ? entity : null;
    }
}
