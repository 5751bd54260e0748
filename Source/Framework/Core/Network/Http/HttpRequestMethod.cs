namespace Velmora.Framework.Core.Network.Http;

/// <summary>HTTP methods a request can name; the adapters send GET, POST and PUT.</summary>
public enum HttpRequestMethod
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
    HEAD = 4,
}
