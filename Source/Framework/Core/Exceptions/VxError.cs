using System.Text.Json;

namespace Velmora.Framework.Core.Exceptions;

/// <summary>What a framework failure carries: its code, an optional sub-code, the texts and the underlying failure.</summary>
public sealed class VxError
{
    public VxError()
    {
        ErrorMessage = string.Empty;
    }

    public VxError(int errorCode, int subErrorCode, string errorMessage, string? detailMessage, Exception? rootException)
    {
        ErrorCode = errorCode;
        SubErrorCode = subErrorCode;
        ErrorMessage = errorMessage;
        DetailMessage = detailMessage;
        RootException = rootException;
    }

    public int ErrorCode { get; set; }

    public int SubErrorCode { get; set; }

    public string ErrorMessage { get; set; }

    public string? DetailMessage { get; set; }

    public Exception? RootException { get; set; }

    /// <summary>The record as a JSON object; the underlying failure appears as its text form.</summary>
    public override string ToString()
    {
        // Exceptions do not serialise as JSON objects (reflection members), so the failure travels as text.
        return JsonSerializer.Serialize(new
        {
            ErrorCode,
            SubErrorCode,
            ErrorMessage,
            DetailMessage,
            RootException = RootException?.ToString(),
        });
    }
}
