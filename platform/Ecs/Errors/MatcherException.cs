namespace Tumbra.Ecs;

/// <summary>A matcher cannot be built from the given parts.</summary>
public sealed class MatcherException : EcsException
{
    public MatcherException(string message, string hint)
        : base(message, hint)
    {
    }
}
