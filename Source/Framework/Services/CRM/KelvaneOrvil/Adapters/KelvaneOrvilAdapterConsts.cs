using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;
using Velmora.Framework.Services.Kxt.Common;
using VxContext = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;

/// <summary>The experiment API's address, names, time-out and signed message, and the callbacks of its one call.</summary>
public static class KelvaneOrvilAdapterConsts
{
    /// <summary>Receives the caller's id, the answer and its raw text.</summary>
    public delegate void InternalOrvilGetAssignmentsSuccessHandler(string id, OrvilGetAssignmentsResponse response, string? rawResponse);

    /// <summary>Receives the caller's id, the error record (none when the error text was the JSON null) and the HTTP error text.</summary>
    public delegate void InternalOrvilGetAssignmentsErrorHandler(string id, OrvilErrorResponse? response, string? rawResponse);

    public static class Api
    {
        public const string AssignmentMethods = "assignments";
        public const string EnvironmentProduction = "production";
        public const string EnvironmentDevelopment = "development";
        public const string EnvironmentStaging = "staging";
        public const float HttpTimeout = 15f;

        /// <summary>The signed message: user id, application id, expiry.</summary>
        public const string HeaderData = "velmor|{0}|{1}|{2}";

        /// <summary>The URL format of the experiment API: the parent API's host (a deployment setting) and "/optimize/v3/{0}".</summary>
        /// <remarks>Without a configured host the URL is not absolute, so every call ends in its error callback.</remarks>
        public static string ApiUrl => (KxtDeploymentSettings.KxApiBaseUrl ?? string.Empty) + "/optimize/v3/{0}";

        /// <summary>
        /// The signing key's text, built at every call from "ctx/kelvaneorvilservice": "shared_secret", "|", "seed"
        /// (an absent value adds nothing). It is stored nowhere and never logged.
        /// </summary>
        public static string GetSecret()
        {
            var context = VxContext.GetInstance();
            var secret = context.GetData(KelvaneCRMConstants.Context.Name, KelvaneCRMConstants.Context.KeySharedSecret);
            var seed = context.GetData(KelvaneCRMConstants.Context.Name, KelvaneCRMConstants.Context.KeySeed);
            return Convert.ToString(secret, System.Globalization.CultureInfo.InvariantCulture) + "|" +
                Convert.ToString(seed, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The messages of the error records the adapter makes itself.</summary>
    public static class RequestRejectReason
    {
        public const string Unknown = "UNKNOWN";
        public const string InvalidJson = "INVALID_JSON";
    }
}
