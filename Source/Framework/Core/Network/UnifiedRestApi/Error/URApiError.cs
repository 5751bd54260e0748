using Velmora.Framework.Core.Network.Http;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Error;

/// <summary>How a call of the unified client failed, as the suite's clients see it.</summary>
/// <param name="ErrorType">A transport error's own type, <see cref="HttpError.Unknown"/> for every other failure.</param>
/// <param name="ErrorMessage">The transport's text, or "Cannot parse error response".</param>
/// <param name="StatusCode">The HTTP status when an answer came.</param>
public readonly record struct URApiError(HttpError ErrorType, string? ErrorMessage, long? StatusCode = null);
