using Tumbra.Engine;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Compliance;

/// <summary>Names, paths and callback types of the compliance service and its back-end client.</summary>
public static class ComplianceServiceConsts
{
    /// <summary>Success callback of every compliance back-end call: the accepted record and the answer's body text.</summary>
    public delegate void InternalPostStatusSuccessHandler(RestBaseResponse response, string responseText);

    /// <summary>Error callback of every compliance back-end call: the error record and the text it was made from.</summary>
    public delegate void InternalPostStatusErrorHandler(RestErrorResponse response, string responseText);

    /// <summary>The start-up configuration section of compliance.</summary>
    public static class Context
    {
        public const string Name = "GDPRClientService";

        /// <summary>The compliance back end's shared secret; read by the back-end client only, never logged.</summary>
        public const string KeyVxApiAppSecretGdpr = "HashSecretCode";
    }

    /// <summary>The compliance back end: its paths under "/v2", the two time-outs and the base URL setting.</summary>
    public static class Api
    {
        public const float HttpTimeout20F = 20.0f;
        public const float HttpTimeout3F = 3.0f;

        public const string EndpointTosAccept = "/accept";
        public const string EndpointConsentAccept = "/consent/accept";
        public const string EndpointConsentDeny = "/consent/deny";
        public const string EndpointCcpaAccept = "/ccpa/accept";
        public const string EndpointCcpaDeny = "/ccpa/deny";
        public const string EndpointCcpaDenyAdjust = "/ccpa/adjust/delete";
        public const string EndpointPersonalDataShowRequest = "/personal-data/show";
        public const string EndpointPersonalDataVerifyEmail = "/personal-data/verify-email";
        public const string EndpointPersonalDataDeleteRequest = "/personal-data/delete";
        public const string EndpointGetText = "/get-text";
        public const string EndpointGetLanguageContent = "/get-language-content";
        public const string EndpointGetUserData = "/get-user-data";
        public const string EndpointGetLastAmendedLegal = "/legal/amended";
        public const string EndpointAgeGateData = "/age-gate-data";

        /// <summary>The deployment settings group that holds the base URL (resource "Settings/ComplianceApi").</summary>
        public const string SettingsName = "ComplianceApi";

        /// <summary>Key of the base URL in the settings group.</summary>
        public const string SettingUrlProduction = "urlProduction";

        /// <summary>Environment variable that overrides the base URL.</summary>
        public const string UrlProductionVariable = "TUMBRA_COMPLIANCE_API_URL";

        /// <summary>
        /// The back end's HTTPS base ending in "/v2", served to Staging and Production alike; null when the deployment
        /// gives none. Read afresh on each access: the client reads it once, when it is made.
        /// </summary>
        public static string? UrlProduction
        {
            get
            {
                var settings = EngineRuntime.HasCurrent
                    ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName)
                    : DeploymentSettings.FromJson(SettingsName, "{}");
                var url = settings.Get(SettingUrlProduction, UrlProductionVariable);
                return string.IsNullOrWhiteSpace(url) ? null : url.Trim();
            }
        }
    }
}
