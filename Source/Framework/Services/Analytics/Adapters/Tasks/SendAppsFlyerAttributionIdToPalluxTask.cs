using Tumbra.AttributionSdk;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.Adapters.Events;

namespace Velmora.Framework.Services.Analytics.Adapters.Tasks;

/// <summary>Waits for the attribution SDK's install id and hands it to the studio adapter, once per run.</summary>
/// <remarks>
/// The id arrives some time after the SDK starts, so the task answers Retry until then and the frame-paced manager
/// asks again at its growing intervals. Across runs the studio adapter's persisted flags keep it from repeating.
/// </remarks>
public sealed class SendAppsFlyerAttributionIdToPalluxTask : FrameControlledTaskRunnableAbstract
{
    public const string EventAppsFlyerIdMapping = "appsflyer_id_mapping";
    public const string ParameterAppsFlyerId = "appsflyer_id";

    private static bool s_sentOnce;

    public override string? Subject => "Sending Attribution ID from AppsFlyer to Pallux";

    /// <summary>Whether the id was handed over in this process.</summary>
    internal static bool SentOnce => s_sentOnce;

    public override FrameControlledTaskExecutionState Run()
    {
        if (s_sentOnce)
        {
            _logger.Debug("Attribution ID has already sent.");
            return FrameControlledTaskExecutionState.Done;
        }

        var id = AppsFlyer.getAppsFlyerId();
        if (string.IsNullOrEmpty(id))
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        var service = ServiceLocator.Instance.GetService<IAnalyticsService>();
        _logger.Debug("Sending appsflyer_id_mapping");
        service.PublishEvent(new TrackEventRequest(
            AppsFlyerAdapter.ImplementationId,
            EventAppsFlyerIdMapping,
            new Dictionary<string, string> { [ParameterAppsFlyerId] = id },
            true));
        _logger.Debug("Sending Attribution ID");
        service.PublishEvent(new TrackingProviderAttributionEvent(AppsFlyerAdapter.ImplementationId, id));
        s_sentOnce = true;
        return FrameControlledTaskExecutionState.Done;
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => s_sentOnce = false;
}
