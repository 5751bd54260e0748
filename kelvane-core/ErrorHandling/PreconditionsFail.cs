namespace Kelvane.Core.ErrorHandling;

/// <summary>The logger category of failed preconditions.</summary>
public sealed class PreconditionsFail
{
}
