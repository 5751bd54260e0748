using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.Core.Routine;

namespace Velmora.Framework.Core.Network.Http;

/// <summary>The HTTP adapter of every service: each request is an engine web request polled by a routine on the main thread.</summary>
/// <remarks>
/// Each service makes its own instance with its own time-out. The callback runs inside a routine step, so always on
/// the main thread and never inside the call that started the request. A callback that throws ends its routine and
/// the routine host logs it.
/// </remarks>
public class EngineWebRequestHttpAdapter : AbstractHttpAdapter
{
    public EngineWebRequestHttpAdapter(IRoutineController routineController, float timeoutSeconds)
        : base(routineController, timeoutSeconds)
    {
    }

    /// <summary>
    /// The engine's time-out in whole seconds: the request's time-out rounded up (2.5 gives 3). A time-out of zero, a
    /// negative one or none at all takes the default of 5 s, so that every request ends and its callback comes.
    /// </summary>
    public static int ToEngineTimeout(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f)
        {
            seconds = HttpAdapterConsts.DefaultRequestTimeout;
        }

        var whole = MathF.Ceiling(seconds);
        return whole >= int.MaxValue ? int.MaxValue : (int)whole;
    }

    protected override IEnumerator ProcessRequest(RequestData requestData)
    {
        var request = CreateEngineWebRequest(requestData);
        try
        {
            request.Send();
            do
            {
                yield return null;
            }
            while (!request.IsDone);

            var response = CreateResponse(requestData, request);
            requestData.Callback?.Invoke(response);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The engine request of a call; an unsupported method fails here, before anything is sent.</summary>
    protected virtual EngineWebRequest CreateEngineWebRequest(RequestData requestData)
    {
        var request = new EngineWebRequest(requestData.Method.ToString(), requestData.Url, requestData.Method == HttpRequestMethod.GET ? null : requestData.Body)
        {
            TimeoutSeconds = ToEngineTimeout(requestData.Timeout),
        };

        if (requestData.Headers != null)
        {
            foreach (var (name, value) in requestData.Headers)
            {
                request.SetRequestHeader(name, value);
            }
        }

        return request;
    }

    private static ResponseData CreateResponse(RequestData requestData, EngineWebRequest request)
    {
        var headers = requestData.IgnoreResponseHeaders ? null : request.ResponseHeaders;
        var errorType = request.Result switch
        {
            EngineWebRequestResult.ConnectionError => request.Error?.Contains(EngineWebRequest.TimeoutErrorText, StringComparison.Ordinal) == true
                ? HttpError.Timeout
                : HttpError.Client,
            EngineWebRequestResult.ProtocolError or EngineWebRequestResult.DataProcessingError => HttpError.Network,
            _ => HttpError.None,
        };

        if (errorType != HttpError.None)
        {
            return new ResponseData
            {
                Body = request.DownloadedText,
                RawBody = request.DownloadedData,
                Headers = headers,
                StatusCode = request.ResponseCode,
                ErrorType = errorType,
                ErrorMessage = request.Error,
            };
        }

        return new ResponseData
        {
            Body = requestData.BinaryResponseOnly ? string.Empty : request.DownloadedText,
            RawBody = request.DownloadedData,
            Headers = headers,
            StatusCode = request.ResponseCode,
            ErrorType = HttpError.None,
            ErrorMessage = null,
        };
    }
}
