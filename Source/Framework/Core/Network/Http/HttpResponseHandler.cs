namespace Velmora.Framework.Core.Network.Http;

/// <summary>Receives the one answer of a request, on the main thread.</summary>
public delegate void HttpResponseHandler(ResponseData response);
