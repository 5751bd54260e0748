namespace Kelvane.Core.ErrorHandling;

/// <summary>Outcome of a precondition check: success, or the failure message.</summary>
public readonly struct PreconditionsResult
{
    public PreconditionsResult(string? errorMessage)
    {
        ErrorMessage = errorMessage;
    }

    /// <summary>The failure message; none for a success.</summary>
    public string? ErrorMessage { get; }

    /// <summary>A passed check.</summary>
    public static PreconditionsResult Success => default;

    public static implicit operator bool(PreconditionsResult result) => result.ErrorMessage == null;

    public override string ToString() => ErrorMessage ?? string.Empty;
}
