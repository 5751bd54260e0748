using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Core.Network.Rest;

/// <summary>What a studio REST adapter is given: module name, SDK version, shared secret and base URL per environment.</summary>
/// <remarks>
/// The secret and the URLs are deployment settings: the service reads them from its configuration (never from
/// code) and hands them over here. The secret is never logged and never sent; <see cref="ToString"/> leaves it out.
/// </remarks>
public sealed class RestAdapterData
{
    private readonly Dictionary<Environment, string> urlMapping;

    public RestAdapterData(string serviceModuleName, string sdkVersion, string sharedSecretKey, IReadOnlyDictionary<Environment, string>? urlMapping, bool disableResponseValidation)
    {
        ServiceModuleName = serviceModuleName;
        SdkVersion = sdkVersion;
        SharedSecretKey = sharedSecretKey;
        DisableResponseValidation = disableResponseValidation;
        this.urlMapping = urlMapping == null ? new Dictionary<Environment, string>() : new Dictionary<Environment, string>(urlMapping);
    }

    /// <summary>The service's name in logs.</summary>
    public string ServiceModuleName { get; }

    /// <summary>The service's SDK version, logged with each call.</summary>
    public string SdkVersion { get; }

    /// <summary>The service's shared secret for response digests.</summary>
    public string SharedSecretKey { get; }

    /// <summary>Skip the digest check for every call of the adapter.</summary>
    public bool DisableResponseValidation { get; }

    /// <summary>The base URL of the running environment; <c>VxException</c> 60400018 when the map has none (or an empty one).</summary>
    public string ApiUrl
    {
        get
        {
            if (urlMapping.TryGetValue(ApplicationInfo.Environment, out var url) && !string.IsNullOrEmpty(url))
            {
                return url;
            }

            throw VxExceptionHelper.CreateException(VxCoreErrors.RestApiUrlUndefinedError, typeof(RestAdapterData));
        }
    }

    /// <summary>A copy of the base URL map.</summary>
    public IReadOnlyDictionary<Environment, string> UrlMapping => new Dictionary<Environment, string>(urlMapping);

    public override string ToString() => "RestAdapterData(" + ServiceModuleName + ", " + SdkVersion + ")";
}
