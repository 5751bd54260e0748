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

    /// <summary>Wipes the player's local data once the back end accepted a delete request; supplied by the application.</summary>
    public delegate void DeleteDataFromDevice();

    /// <summary>The version every compliance event and request carries.</summary>
    public const string SdkVersion = "4.10.0";

    public const string ServiceModuleName = "ComplianceService";

    /// <summary>Seconds between a completed data deletion and quitting.</summary>
    public const float WaitTimeBeforeClose = 10.0f;

    public const string PersistencyDataPolicyTermsOfServicesStatus = "data_policy_terms_of_services_status";
    public const string PersistencyTermsOfServicesStatusSynced = "terms_of_services_status_synced";
    public const string PersistencyDataPolicyConsentStatus = "data_policy_consent_status";
    public const string PersistencyConsentShowedOnce = "data_policy_consent_showed_once";
    public const string PersistencyConsentStatusSynced = "consent_status_synced";
    public const string PersistencyCcpaStatus = "ccpa_status";
    public const string PersistencyCcpaStatusSynced = "ccpa_status_synced";
    public const string PersistencyCcpaStatusAdjustSynced = "ccpa_status_adjust_synced";
    public const string PersistencyOriginalLocale = "data_policy_original_locale";
    public const string PersistencyLastLocale = "data_policy_last_locale";
    public const string PersistencyLegalVersionSyncedWithServerOnce = "legal_version_synced_with_server_once";
    public const string PersistencyAcceptedLegalVersions = "accepted_legal_versions";
    public const string PersistencyComplianceKxIdValue = "compliance_kxid_value";
    public const string PersistencyConsentLastReadAdNetworkList = "consent_last_read_ad_network_list";
    public const string PersistencyConsentLastCheckedAppVersionNetworkList = "consent_last_controlled_app_version_network_list";
    public const string PersistencyAgeGateAge = "ukaadc_age";
    public const string PersistencyAgeGateEntryUtcDate = "ukaadc_age_entry_date";
    public const string PersistencyAgeGateCountry = "ukaadc_age_country";
    public const string PersistencyAgeGateSynced = "ukaadc_age_synced";
    public const string PersistencyAgeGateIsSubject = "ukaadc_age_is_subject";
    public const string PersistencyPolicyChangeShown = "policy_change_shown";
    public const string PersistencyToSChangeShown = "tos_change_shown";
    public const string PersistencyPolicyChangeClosedTimestampUtc = "policy_change_closed_date";
    public const string PersistencyToSChangeClosedTimestampUtc = "tos_change_closed_date";

    /// <summary>The start-up configuration section of compliance.</summary>
    public static class Context
    {
        public const string Name = "GDPRClientService";

        /// <summary>The compliance back end's shared secret; read by the back-end client only, never logged.</summary>
        public const string KeyVxApiAppSecretGdpr = "HashSecretCode";

        public const string KeyRollbackTimeScaleValue = "RollbackTimeScaleValue";
        public const string KeySkipGdprConsentApproval = "GDPRSkipConsentApproval";
        public const string KeySkipCcpaConsentApproval = "CCPASkipConsentApproval";
        public const string KeyPolicyChangeBeginDateUtc = "PolicyChangeBeginDateUtc";
        public const string KeyPolicyChangeEndDateUtc = "PolicyChangeEndDateUtc";
        public const string KeyUiCanvasSortingOrder = "UiCanvasSortingOrder";

        /// <summary>Key of the shared secret in the back end's settings group (<see cref="Api.SettingsName"/>).</summary>
        public const string SecretSettingKey = "hashSecretCode";

        /// <summary>Environment variable that overrides the shared secret.</summary>
        public const string SecretVariable = "TUMBRA_COMPLIANCE_HASH_SECRET";
    }

    /// <summary>The UK age gate's brackets, country codes and cool-down.</summary>
    public static class AgeGate
    {
        public static readonly IReadOnlyList<string> Options = ["13-17", "18-34", "35-49", "50+"];

        public static readonly IReadOnlyList<string> HardAgeOptions = ["13-17"];

        public static readonly IReadOnlyList<string> CountryCodes = ["uk", "gb"];

        /// <summary>Seconds before a hard-aged player may answer again.</summary>
        public const long CoolDownPeriod = 86400;
    }

    public static class CCPA
    {
        public const string CountryUS = "US";
        public const string LocationCA = "CA";
    }

    public static class Paths
    {
        /// <summary>The text resource listing the build's ad networks.</summary>
        public const string NetworkListFile = "NetworkList";
    }

    /// <summary>The words of the two compliance funnels.</summary>
    public static class Analytics
    {
        public const string Event = "gdpr_funnel";
        public const string AgeGateEvent = "uk_aadc_funnel";

        public const string Type = "type";
        public const string Step = "step";
        public const string SdkVersion = "sdk_version";
        public const string LegalVersion = "legal_version";
        public const string Screen = "screen";
        public const string AgeInput = "age_input";

        public const string StepVisible = "visible";
        public const string StepClose = "close";
        public const string StepAccept = "accept";
        public const string StepDeny = "deny";

        public const string TypeTosNotice = "tos_notice";
        public const string TypeCcpaConsentNotice = "ccpa_consent_notice";
        public const string TypeCcpaConsentConfirmation = "ccpa_consent_confirmation";
        public const string TypeConsentNotice = "consent_notice";
        public const string TypePrivacySettings = "privacy_settings";
        public const string TypeShowMyData = "show_my_data";
        public const string TypeDeleteMyData = "delete_my_data";
        public const string TypeError = "error";

        public const string ScreenAgeVerificationRequired = "age_verification_required";
        public const string ScreenHardAgeGate = "hard_age_gate";
        public const string ScreenAgeGateExpired = "age_gate_expired";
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

    /// <summary>
    /// Pages opened in the device browser. Their addresses are deployment settings: the resource
    /// "Settings/ComplianceUrls" (one key per page), each overridden by its environment variable.
    /// </summary>
    public static class Urls
    {
        public const string SettingsName = "ComplianceUrls";

        public const string SettingTermsOfService = "termsOfServiceUrl";
        public const string TermsOfServiceVariable = "TUMBRA_COMPLIANCE_TERMS_OF_SERVICE_URL";
        public const string SettingPrivacyPolicy = "privacyPolicyUrl";
        public const string PrivacyPolicyVariable = "TUMBRA_COMPLIANCE_PRIVACY_POLICY_URL";
        public const string SettingVelmorPrivacyPolicy = "velmorPrivacyPolicyUrl";
        public const string VelmorPrivacyPolicyVariable = "TUMBRA_COMPLIANCE_VELMOR_PRIVACY_POLICY_URL";
        public const string SettingLegalAds = "legalAdsUrl";
        public const string LegalAdsVariable = "TUMBRA_COMPLIANCE_LEGAL_ADS_URL";
        public const string SettingSupportUrl = "supportUrl";
        public const string SupportUrlVariable = "TUMBRA_COMPLIANCE_SUPPORT_URL";
        public const string SettingVLMPrivacyPolicy = "vlmPrivacyPolicyUrl";
        public const string VLMPrivacyPolicyVariable = "TUMBRA_COMPLIANCE_VLM_PRIVACY_POLICY_URL";
        public const string SettingVLMTermsOfService = "vlmTermsOfServiceUrl";
        public const string VLMTermsOfServiceVariable = "TUMBRA_COMPLIANCE_VLM_TERMS_OF_SERVICE_URL";

        /// <summary>The terms of service; null when the deployment gives none.</summary>
        public static string? TermsOfService => Read(SettingTermsOfService, TermsOfServiceVariable);

        /// <summary>The privacy policy; null when the deployment gives none.</summary>
        public static string? PrivacyPolicy => Read(SettingPrivacyPolicy, PrivacyPolicyVariable);

        /// <summary>The same privacy policy page under the name the privacy settings use; <see cref="PrivacyPolicy"/> unless set apart.</summary>
        public static string? VelmorPrivacyPolicy => Read(SettingVelmorPrivacyPolicy, VelmorPrivacyPolicyVariable) ?? PrivacyPolicy;

        /// <summary>The ads legal page; null when the deployment gives none.</summary>
        public static string? LegalAds => Read(SettingLegalAds, LegalAdsVariable);

        /// <summary>The customer-support page; null when the deployment gives none.</summary>
        public static string? SupportUrl => Read(SettingSupportUrl, SupportUrlVariable);

        /// <summary>The group privacy page the policy-change popup opens; null when the deployment gives none.</summary>
        public static string? VLMPrivacyPolicy => Read(SettingVLMPrivacyPolicy, VLMPrivacyPolicyVariable);

        /// <summary>The group legal page the terms-change popup opens; null when the deployment gives none.</summary>
        public static string? VLMTermsOfService => Read(SettingVLMTermsOfService, VLMTermsOfServiceVariable);

        private static string? Read(string key, string variable)
        {
            var settings = EngineRuntime.HasCurrent
                ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName)
                : DeploymentSettings.FromJson(SettingsName, "{}");
            var url = settings.Get(key, variable);
            return string.IsNullOrWhiteSpace(url) ? null : url.Trim();
        }
    }
}
