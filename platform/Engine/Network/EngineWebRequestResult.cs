namespace Tumbra.Engine;

/// <summary>The outcome kinds of an engine web request.</summary>
public enum EngineWebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No usable exchange with the server: refused, reset, unreachable, not HTTP, timed out.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (400 or above).</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but could not be processed (too large, undecodable content encoding).</summary>
    DataProcessingError = 4,
}
