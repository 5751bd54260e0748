using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.KxMessaging;
using Velmora.Framework.Services.Kxt.KxTrack;

namespace Velmora.Framework.Services.Kxt.KxVip;

/// <summary>Chains the three requests of a VIP profile, one after the other; the tracking and messaging clients do the sending.</summary>
/// <remarks>
/// Both records are built, and so checked, before the first request: a profile that cannot make them raises at once
/// and nothing is sent. The steps already sent are not undone when a later one fails.
/// </remarks>
public class KxVipServiceInternal
{
    private readonly Logger _logger = Logger.Factory.Create(typeof(KxVipServiceInternal));
    private IAnalyticsService? _analyticsService;
    private IKxTrackService? _kxTrackService;
    private IKxMessagingService? _kxMessagingService;

    public void SetAnalyticsService(IAnalyticsService? analyticsService) => _analyticsService = analyticsService;

    public void SetKxTrackService(IKxTrackService? kxTrackService) => _kxTrackService = kxTrackService;

    public void SetKxMessagingService(IKxMessagingService? kxMessagingService) => _kxMessagingService = kxMessagingService;

    /// <summary>60400004 when the analytics service is missing.</summary>
    public void Initialize() => ServiceUtils.CheckPreloadedDependency(_analyticsService);

    public void SendData(KxVipProfile profile, Action? onSuccess, Action? onFailure)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ServiceUtils.CheckPreloadedDependency(_analyticsService);
        ServiceUtils.CheckPreloadedDependency(_kxTrackService);
        ServiceUtils.CheckPreloadedDependency(_kxMessagingService);

        var demographics = new KxEventDemographicPlayer.Builder()
            .SetName(profile.FirstName, profile.LastName)
            .SetEmail(profile.Email)
            .SetCountry(profile.Country)
            .SetState(profile.State)
            .SetIsInternal(true)
            .SetSurfaceName(profile.SurfaceName)
            .Build();

        // Built here rather than after the first answer: an empty number raised inside that callback would end the
        // chain with no callback at all, after the demographics had been sent.
        var phoneNumber = new KxLogEncryptAssociatePhoneNumber(profile.PhoneNumber, profile.Availability.ToStringValue());
        var email = profile.Email;

        _kxTrackService!.TrackEvent(demographics,
            () => _kxTrackService.TrackLogEncryptAssociate(phoneNumber,
                () => _kxMessagingService!.SendEmail(email, onSuccess, () =>
                {
                    _logger.Error("Messaging Save Email has failed. Details has been logged.");
                    onFailure?.Invoke();
                }),
                () => TrackingFailed(onFailure)),
            () => TrackingFailed(onFailure));
    }

    public Task<bool> SendDataAsync(KxVipProfile profile)
    {
        var source = new TaskCompletionSource<bool>();
        try
        {
            SendData(profile, () => source.TrySetResult(true), () => source.TrySetResult(false));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    private void TrackingFailed(Action? onFailure)
    {
        _logger.Error("Tracking KxEvent has failed. Details has been logged.");
        onFailure?.Invoke();
    }
}
