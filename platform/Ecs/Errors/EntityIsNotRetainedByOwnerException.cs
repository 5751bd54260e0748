namespace Tumbra.Ecs;

/// <summary>An owner tried to release an entity it does not hold.</summary>
public sealed class EntityIsNotRetainedByOwnerException : EcsException
{
    public EntityIsNotRetainedByOwnerException(object owner, string message, string hint)
        : base(message, hint)
    {
        Owner = owner;
    }

    public object Owner { get; }
}
