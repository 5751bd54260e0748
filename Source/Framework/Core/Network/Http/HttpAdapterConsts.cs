namespace Velmora.Framework.Core.Network.Http;

/// <summary>Defaults of the HTTP adapters.</summary>
public static class HttpAdapterConsts
{
    /// <summary>Time-out in seconds where none is given.</summary>
    public const float DefaultRequestTimeout = 5.0f;
}
