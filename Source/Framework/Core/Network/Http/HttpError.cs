namespace Velmora.Framework.Core.Network.Http;

/// <summary>How an HTTP exchange failed; None on success.</summary>
public enum HttpError
{
    None = 0,
    Unknown = 1,

    /// <summary>No usable exchange with the server (refused, reset, unreachable, not HTTP).</summary>
    Client = 2,
    Timeout = 3,

    /// <summary>The server answered with an error status, or the received data could not be processed.</summary>
    Network = 4,
}
