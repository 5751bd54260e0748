namespace Tumbra.Ecs;

/// <summary>An entity was given a component under an index it already carries.</summary>
public sealed class EntityAlreadyHasComponentException : EcsException
{
    public EntityAlreadyHasComponentException(int index, string message, string hint)
        : base(message, hint)
    {
        Index = index;
    }

    /// <summary>The component index concerned.</summary>
    public int Index { get; }
}
