namespace Velmora.Framework.Services.Analytics.SDK.Adapters;

/// <summary>An upload failure as the log shows it: the original exception's type name and its message without the collector's address.</summary>
public sealed class CollectorRequestException : Exception
{
    public CollectorRequestException(string originalType, string message, Exception? innerException)
        : base(message, innerException)
    {
        ArgumentNullException.ThrowIfNull(originalType);
        OriginalType = originalType;
    }

    /// <summary>The full name of the exception's type that this one stands for.</summary>
    public string OriginalType { get; }

    public override string ToString() =>
        InnerException == null ? OriginalType + ": " + Message : OriginalType + ": " + Message + " ---> " + InnerException;
}
