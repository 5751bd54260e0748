/*
 * Compares a finished request's Result with one kind of failure per method; a null request or a
 * different result gives false.
 */
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>Tells how a finished engine web request failed.</summary>
public static class EngineWebRequestHelper
{
    public static bool IsConnectionError(EngineWebRequest? request) => request != null && request.Result == EngineWebRequestResult.ConnectionError;

    public static bool IsProtocolError(EngineWebRequest? request) => request != null && request.Result == EngineWebRequestResult.ProtocolError;
}
