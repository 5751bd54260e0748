/*
 * Turns platform error codes into the service's own error kinds and those into English text.
 * AppleSignInService calls both in turn when a login fails and passes the results to its OnError
 * handlers.
 */
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>Maps the platform's authorization error codes to <see cref="AppleSignInErrors"/> and describes each kind.</summary>
public static class AppleSignInErrorsExtension
{
    private const int FirstAuthorizationErrorCode = 1000;

    private static readonly Logger Log = Logger.Factory.Create(typeof(AppleSignInErrorsExtension));

    /// <summary>1000 to 1004 give the kind of value code − 1000; any other code is logged and gives <see cref="AppleSignInErrors.Unknown"/>.</summary>
    public static AppleSignInErrors ToInternalError(int adapterErrorCode)
    {
        // Subtracting as long keeps codes near int.MinValue from wrapping around. Code 1001 gives
        // 1, which is Canceled.
        var value = (long)adapterErrorCode - FirstAuthorizationErrorCode;
        // The cast relies on the enum running without gaps from Unknown (0) to Failed (4); a kind
        // added after Failed needs this upper bound moved.
        if (value >= (int)AppleSignInErrors.Unknown && value <= (int)AppleSignInErrors.Failed)
        {
            return (AppleSignInErrors)value;
        }

        Log.Warn("Unhandled Adapter enum property for AppleSignIn.");
        return AppleSignInErrors.Unknown;
    }

    public static string GetDescription(this AppleSignInErrors error)
    {
        switch (error)
        {
            case AppleSignInErrors.Unknown:
                return "The authorization attempt failed for an unknown reason";
            case AppleSignInErrors.Canceled:
                return "The user canceled the authorization attempt";
            case AppleSignInErrors.InvalidResponse:
                return "The authorization request received an invalid response";
            case AppleSignInErrors.NotHandled:
                return "The authorization request wasn't handled";
            case AppleSignInErrors.Failed:
                return "The authorization attempt failed";
            default:
                Log.Warn("Unhandled enum property of AppleSignInErrors to describe for AppleSignIn.");
                // The recursion ends after one step, because Unknown has its own case above.
                return GetDescription(AppleSignInErrors.Unknown);
        }
    }
}
