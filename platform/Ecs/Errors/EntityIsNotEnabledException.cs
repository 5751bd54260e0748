namespace Tumbra.Ecs;

/// <summary>A destroyed entity was asked to change.</summary>
public sealed class EntityIsNotEnabledException : EcsException
{
    public EntityIsNotEnabledException(string message, string hint)
        : base(message, hint)
    {
    }
}
