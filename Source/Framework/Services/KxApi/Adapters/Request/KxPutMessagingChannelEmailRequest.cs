/*
 * Addresses the e-mail channel through the application and player ids held by the base class, and
 * refuses to validate unless both are present.
 */
using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

/// <summary>PUT of the player's e-mail channel of the parent company's messaging, under the application and the player.</summary>
public sealed class KxPutMessagingChannelEmailRequest : KxApiInternalBaseRequest
{
    public const string KxIdMissingMessage = "KxId is missing.";

    public KxPutMessagingChannelEmailRequest()
    {
    }

    public KxPutMessagingChannelEmailRequest(string? kxAppId, string? kxId)
        : base(kxAppId, kxId)
    {
    }

    public override string UrlPath => VqKxtCommonConsts.KxApi.PathMessagingChannelMessage;

    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        // The base class checks only the application id, so the player id is checked here; with
        // both missing, the caller gets the application id message because the base check runs
        // first.
        if (string.IsNullOrEmpty(KxId))
        {
            errorMessage = KxIdMissingMessage;
            return false;
        }

        return true;
    }
}
