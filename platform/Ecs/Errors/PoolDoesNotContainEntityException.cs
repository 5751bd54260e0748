namespace Tumbra.Ecs;

/// <summary>A pool was asked to destroy an entity that is not one of its live entities.</summary>
public sealed class PoolDoesNotContainEntityException : EcsException
{
    public PoolDoesNotContainEntityException(string message, string hint)
        : base(message, hint)
    {
    }
}
