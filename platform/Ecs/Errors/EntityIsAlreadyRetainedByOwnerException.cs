namespace Tumbra.Ecs;

/// <summary>An owner tried to retain an entity it already holds.</summary>
public sealed class EntityIsAlreadyRetainedByOwnerException : EcsException
{
    public EntityIsAlreadyRetainedByOwnerException(object owner, string message, string hint)
        : base(message, hint)
    {
        Owner = owner;
    }

    public object Owner { get; }
}
