namespace Tumbra.Ecs;

/// <summary>Destroyed entities are still held by owners after a pool destroyed all of its entities.</summary>
public sealed class PoolStillHasRetainedEntitiesException : EcsException
{
    public PoolStillHasRetainedEntitiesException(string message, string hint)
        : base(message, hint)
    {
    }
}
