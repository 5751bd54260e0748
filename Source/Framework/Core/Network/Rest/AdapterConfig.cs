using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Network.Rest;

/// <summary>Settings of an older REST adapter; nothing in this configuration makes one.</summary>
public class AdapterConfig
{
    public string? ServiceModuleName;
    public string? SdkVersion;
    public string? Url;
    public Logger? Logger;
    public IHttpAdapter? HttpAdapter;
    public string? SharedS;

    /// <summary>True when names, URL and secret are given and a logger and an HTTP adapter are set.</summary>
    public virtual bool Validate() =>
        !string.IsNullOrEmpty(ServiceModuleName) && !string.IsNullOrEmpty(SdkVersion) && !string.IsNullOrEmpty(Url) &&
        Logger != null && HttpAdapter != null && !string.IsNullOrEmpty(SharedS);
}
