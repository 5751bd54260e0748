using System.Globalization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.Common.Service.Internal;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

namespace Velmora.Framework.Services.Kxt.KxTrack;

/// <summary>Builds the tracking bodies once the application id, the player's parent-company id and the integration token are collected.</summary>
/// <remarks>Main thread only; overlapping calls each run their own collection.</remarks>
public class KxTrackServiceInternal : KxApiServiceInternalAbstract
{
    public void TrackEvent(KxEvent kxEvent, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(kxEvent);
        TrackEvents([kxEvent], onSuccess, onFail);
    }

    public Task<bool> TrackEventAsync(KxEvent kxEvent)
    {
        ArgumentNullException.ThrowIfNull(kxEvent);
        return TrackEventsAsync([kxEvent]);
    }

    /// <summary>One request with one batch: each event's record at its list position from 1, all at one device time.</summary>
    public void TrackEvents(IReadOnlyList<KxEvent> kxEvents, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(kxEvents);

        // A hole in the list would only show inside a network callback, where nobody could catch it.
        if (kxEvents.Any(e => e == null))
        {
            throw new ArgumentException("The list of events holds an absent event.", nameof(kxEvents));
        }

        var events = kxEvents.ToList();
        Validate();
        PreloadRequirements(requirements =>
        {
            if (!PreRequirementsCheck(requirements, onFail))
            {
                return;
            }

            var clientDeviceTs = DateTimeUtils.GetCurrentEpochSeconds();
            var records = new List<KxLogEventBatchRecord>(events.Count);
            for (var i = 0; i < events.Count; i++)
            {
                records.Add(events[i].BuildBatch(VqKxtParamManager.GetKxAppId(_context!), ApplicationInfo.CurrentLocale, clientDeviceTs, i + 1));
            }

            var body = new KxLogEventsRequestData(records, requirements.KxId, ClientId());
            _kxApiService!.PostTrackEvents(body, requirements.KxJwtToken,
                response =>
                {
                    logger.Debug("KxEvent tracking success: {0}", response.Batches);
                    onSuccess?.Invoke();
                },
                error =>
                {
                    logger.Error("An error occurred during tracking a KxEvent: {0}", error.ErrorMessage);
                    onFail?.Invoke();
                });
        }, RequirementsOptions.Default);
    }

    public Task<bool> TrackEventsAsync(IReadOnlyList<KxEvent> kxEvents) => AwaitOutcome((ok, fail) => TrackEvents(kxEvents, ok, fail));

    /// <summary>Succeeds only when the server answers its word "true"; an accepted call with any other answer is a failure.</summary>
    public void TrackLogEncryptAssociate(KxLogEncryptAssociate record, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(record);
        Validate();
        PreloadRequirements(requirements =>
        {
            if (!PreRequirementsCheck(requirements, onFail))
            {
                return;
            }

            var body = record.CreateRequest(ClientId(), DateTimeUtils.GetCurrentEpochSeconds());
            _kxApiService!.PostLogEncryptAssociate(body, requirements.KxJwtToken,
                response =>
                {
                    if (response.Success)
                    {
                        logger.Debug("KxLogEncryptAssociate request success. Success={0}", response.Success);
                        onSuccess?.Invoke();
                    }
                    else
                    {
                        logger.Error("KxLogEncryptAssociate request result in failure from KxApi. Success={0}", response.Success);
                        onFail?.Invoke();
                    }
                },
                error =>
                {
                    logger.Error("An error occurred during requesting a KxLogEncryptAssociate: {0}", error.ErrorMessage);
                    onFail?.Invoke();
                });
        }, RequirementsOptions.Default);
    }

    public Task<bool> TrackLogEncryptAssociateAsync(KxLogEncryptAssociate record) => AwaitOutcome((ok, fail) => TrackLogEncryptAssociate(record, ok, fail));

    /// <summary>The device class's client id as decimal text.</summary>
    private static string ClientId() => KxClientId.Value.ToString(CultureInfo.InvariantCulture);
}
