using System.Globalization;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Error;

/// <summary>A failed call of the unified client in the awaitable forms, or a misuse of its records.</summary>
public class URApiException : Exception
{
    public URApiException(string message)
        : base(message)
    {
    }

    /// <summary>The failure of a call; without a message of its own the text is the error type's name, " - " and the error's message.</summary>
    public URApiException(URApiError error, string? message = null)
        : base(message ?? string.Format(CultureInfo.InvariantCulture, "{0} - {1}", error.ErrorType.ToString(), error.ErrorMessage))
    {
        ApiError = error;
    }

    /// <summary>The failure of the call; absent for a misuse.</summary>
    public URApiError? ApiError { get; }
}
