using Tumbra.Engine;
using Velmora.Framework.Util;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.Instruments;

/// <summary>Names, paths, time-outs and the deployment settings of the instruments service's two back ends.</summary>
/// <remarks>
/// The hosts and the location API's secret come from the deployment settings group "Instruments" (resource
/// "Settings/Instruments", each value overridable by its environment variable); they are read when asked for, and
/// the service asks once, when it wakes. An empty host leaves its environments without a base URL.
/// </remarks>
public static class InstrumentsServiceConsts
{
    public const string ServiceModuleName = "INSTRUMENTS-API";
    public const string SdkVersion = "4.2.0";

    /// <summary>The deployment settings group of both back ends.</summary>
    public const string SettingsName = "Instruments";

    private static DeploymentSettings Settings() =>
        EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName) : DeploymentSettings.FromJson(SettingsName, "{}");

    private static Dictionary<Environment, string> Hosts(string? sandbox, string? production)
    {
        var map = new Dictionary<Environment, string>();
        void Put(Environment environment, string? host)
        {
            if (!string.IsNullOrWhiteSpace(host))
            {
                map[environment] = host.Trim();
            }
        }

        Put(Environment.Development, sandbox);
        Put(Environment.Test, sandbox);
        Put(Environment.Staging, production);
        Put(Environment.Production, production);
        return map;
    }

    /// <summary>The location API: public IP and IP with country and region.</summary>
    public static class LocationApi
    {
        public const string EndpointGetPublicIp = "/ip";
        public const string EndpointGetPublicIpAndLocation = "/ipAndLocation";
        public const float HttpTimeout = 5f;

        public const string SettingSandboxUrl = "locationApiSandboxUrl";
        public const string SettingProductionUrl = "locationApiProductionUrl";
        public const string SettingSharedSecret = "locationApiSharedSecret";
        public const string SandboxUrlVariable = "TUMBRA_INSTRUMENTS_LOCATION_SANDBOX_URL";
        public const string ProductionUrlVariable = "TUMBRA_INSTRUMENTS_LOCATION_URL";
        public const string SharedSecretVariable = "TUMBRA_INSTRUMENTS_LOCATION_SECRET";

        /// <summary>The location API's shared secret; no call checks a digest with it. Never logged.</summary>
        public static string SharedSecret => Settings().GetOrEmpty(SettingSharedSecret, SharedSecretVariable);

        /// <summary>Development and Test: the sandbox host; Staging and Production: the production host.</summary>
        public static IReadOnlyDictionary<Environment, string> UrlMappings
        {
            get
            {
                var settings = Settings();
                return Hosts(settings.Get(SettingSandboxUrl, SandboxUrlVariable), settings.Get(SettingProductionUrl, ProductionUrlVariable));
            }
        }
    }

    /// <summary>The time API: the server's current time.</summary>
    public static class TimeApi
    {
        public const string EndpointGetServerTimestamp = "/";
        public const float HttpTimeout = 5f;
        public const string SharedSecret = "";

        public const string SettingUrl = "timeApiUrl";
        public const string UrlVariable = "TUMBRA_INSTRUMENTS_TIME_URL";

        /// <summary>One host for Development, Test, Staging and Production.</summary>
        public static IReadOnlyDictionary<Environment, string> UrlMappings
        {
            get
            {
                var host = Settings().Get(SettingUrl, UrlVariable);
                return Hosts(host, host);
            }
        }
    }
}
