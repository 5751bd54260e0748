namespace Tumbra.Ecs;

/// <summary>A component was read or removed under an index the entity does not carry.</summary>
public sealed class EntityDoesNotHaveComponentException : EcsException
{
    public EntityDoesNotHaveComponentException(int index, string message, string hint)
        : base(message, hint)
    {
        Index = index;
    }

    /// <summary>The component index concerned.</summary>
    public int Index { get; }
}
