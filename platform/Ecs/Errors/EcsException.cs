namespace Tumbra.Ecs;

/// <summary>Misuse of the entity framework: a message saying what failed and a hint saying what to do instead.</summary>
public class EcsException : Exception
{
    public EcsException(string message, string hint)
        : base(message)
    {
        Hint = hint;
    }

    public string Hint { get; }

    /// <summary>The usual text with the hint on its own line after the message.</summary>
    public override string ToString() => GetType().FullName + ": " + Message + Environment.NewLine + Hint + Environment.NewLine + StackTrace;
}
