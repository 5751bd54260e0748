using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.Core.Routine;

namespace Velmora.Framework.Core.Network.Http;

/// <summary>The adapter over the engine's older request object: GET or POST by whether there is a body, timed by frame time.</summary>
/// <remarks>
/// Kept for services that were written against it; nothing in this configuration creates one. The older request
/// object has no time-out of its own: the routine adds each frame's scaled delta time and gives the request up when
/// the sum passes the request's time-out (so a time scale of 0 holds it). PUT goes through the engine web request.
/// </remarks>
public class WWWHttpAdapter : AbstractHttpAdapter
{
    public WWWHttpAdapter(IRoutineController routineController, float timeoutSeconds)
        : base(routineController, timeoutSeconds)
    {
    }

    protected override IEnumerator ProcessRequest(RequestData requestData)
    {
        if (requestData.Method == HttpRequestMethod.PUT)
        {
            yield return ProcessPut(requestData);
            yield break;
        }

        // The older object sends a request with a body as POST and one without as GET, whatever was asked.
        var hasBody = requestData.Body is { Length: > 0 };
        var request = new EngineWebRequest(hasBody ? EngineWebRequest.Post : EngineWebRequest.Get, requestData.Url, hasBody ? requestData.Body : null);
        if (requestData.Headers != null)
        {
            foreach (var (name, value) in requestData.Headers)
            {
                request.SetRequestHeader(name, value);
            }
        }

        request.Send();
        var elapsed = 0f;
        while (!request.IsDone)
        {
            if (elapsed > requestData.Timeout)
            {
                request.Dispose();
                requestData.Callback?.Invoke(ResponseData.TimeoutResponse());
                yield break;
            }

            elapsed += Tumbra.Engine.Time.DeltaTime;
            yield return null;
        }

        // This object reports its headers whatever the caller asked, and any error text as a client error.
        var response = new ResponseData
        {
            Body = request.DownloadedText,
            RawBody = request.DownloadedData,
            Headers = request.ResponseHeaders,
            StatusCode = request.ResponseCode,
        };
        if (!string.IsNullOrEmpty(request.Error))
        {
            response.ErrorType = HttpError.Client;
            response.ErrorMessage = request.Error;
        }

        request.Dispose();
        requestData.Callback?.Invoke(response);
    }

    private static IEnumerator ProcessPut(RequestData requestData)
    {
        var request = new EngineWebRequest(EngineWebRequest.Put, requestData.Url, requestData.Body)
        {
            TimeoutSeconds = EngineWebRequestHttpAdapter.ToEngineTimeout(requestData.Timeout),
        };
        try
        {
            if (requestData.Headers != null)
            {
                foreach (var (name, value) in requestData.Headers)
                {
                    request.SetRequestHeader(name, value);
                }
            }

            request.Send();
            do
            {
                yield return null;
            }
            while (!request.IsDone);

            // PUT answers of this adapter carry neither headers nor a status code.
            var response = new ResponseData
            {
                Body = request.DownloadedText,
                RawBody = request.DownloadedData,
            };
            if (request.Result != EngineWebRequestResult.Success)
            {
                response.ErrorType = HttpError.Client;
                response.ErrorMessage = request.Error;
            }
            else if (requestData.BinaryResponseOnly)
            {
                response.Body = string.Empty;
            }

            requestData.Callback?.Invoke(response);
        }
        finally
        {
            request.Dispose();
        }
    }
}
