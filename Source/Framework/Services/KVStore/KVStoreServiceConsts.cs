using Velmora.Framework.Util;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.KVStore;

/// <summary>Version, module name, endpoint, time-out, settings and the back end's error codes of the key-value client.</summary>
public static class KVStoreServiceConsts
{
    public const string SdkVersion = "4.0.0";
    public const string ServiceModuleName = "KVSTORE-SERVICE-SDK";

    public static class Api
    {
        public const string EndpointGetNamespaceKeyPair = "/get";

        /// <summary>Seconds.</summary>
        public const float HttpTimeout = 15f;

        /// <summary>The digest secret of the Production back end (a deployment setting).</summary>
        public static string SharedSecretProd => KVStoreDeploymentSettings.ProductionSharedSecret;

        /// <summary>The digest secret of every other environment's back end (a deployment setting).</summary>
        public static string SharedSecretSandbox => KVStoreDeploymentSettings.SandboxSharedSecret;

        public static string? VxAccountUrlProd => KVStoreDeploymentSettings.ProductionBaseUrl;

        public static string? VxAccountUrlSandbox => KVStoreDeploymentSettings.SandboxBaseUrl;

        /// <summary>Development, Test and Staging to the sandbox, Production to the production host; Unknown has none.</summary>
        public static IReadOnlyDictionary<Environment, string> UrlMappings =>
            BackEndUrls.SandboxAndProduction(VxAccountUrlSandbox, VxAccountUrlProd);
    }

    /// <summary>Codes the back end sends in its error body; the client passes them on unchanged.</summary>
    public enum ErrorCode
    {
        NamespaceOrKeyNotFound = 10000001,
        ValueNotFound = 10000002,
    }
}
