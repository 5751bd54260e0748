namespace Tumbra.Ecs;

/// <summary>The single entity of a group was asked for while the group holds more than one.</summary>
public sealed class GroupSingleEntityException : EcsException
{
    public GroupSingleEntityException(string message, string hint)
        : base(message, hint)
    {
    }
}
