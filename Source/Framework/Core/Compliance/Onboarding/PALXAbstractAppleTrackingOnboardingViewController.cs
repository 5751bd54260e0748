/*
 * Gives a tracking onboarding screen its analytics and leaves the visible part to a derived class.
 * Show sends the show event and then calls _Show; the derived screen later calls Complete with the
 * player's answer, which reaches OnCompleteHandler for the allow or close event and then the
 * outside subscribers. The events carry LaunchReason and whatever GetCustomEventDataMap returns at
 * that moment.
 */
using Velmora.Framework.AppTrackingTransparency;

namespace Velmora.Framework.Core.Compliance;

/// <summary>Base of onboarding screens: sends "pre_att_popup" when shown and when the player answers.</summary>
public abstract class PALXAbstractAppleTrackingOnboardingViewController : IPALXAppleTrackingOnboardingViewController
{
    /// <summary>
    /// An event with explicit accessors gets no field of its own, so the handlers are kept here and
    /// Complete raises this delegate.
    /// </summary>
    private EventHandler<PLAXAppleTrackingOnboardingCompleteEventArgs>? _onComplete;

    protected PALXAbstractAppleTrackingOnboardingViewController(IPALXAppleTrackingOnboardingLaunchReason launchReason)
    {
        LaunchReason = launchReason;
        // Subscribed first, so the allow or close event goes out before an outside handler asks
        // for the system prompt or disposes the screen.
        OnComplete += OnCompleteHandler;
    }

    public IPALXAppleTrackingOnboardingLaunchReason LaunchReason { get; }

    public virtual event EventHandler<PLAXAppleTrackingOnboardingCompleteEventArgs>? OnComplete
    {
        add => _onComplete += value;
        remove => _onComplete -= value;
    }

    public void Show(IPALXCoreComplianceService service)
    {
        // Sent before _Show, so the event goes out even when opening the screen throws.
        SendShowEvent();
        _Show(service);
    }

    public abstract void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status);

#pragma warning disable IDE1006 // the leading underscore marks the screen's own part of Show
    protected abstract void _Show(IPALXCoreComplianceService service);
#pragma warning restore IDE1006

    protected virtual void SendShowEvent() => PALXCoreComplianceAnalyticsHelper.TrackATTOnboardingPopupShowEvent(LaunchReason, GetCustomEventDataMap());

    protected virtual void SendAllowEvent() => PALXCoreComplianceAnalyticsHelper.TrackATTOnboardingPopupAllowEvent(LaunchReason, GetCustomEventDataMap());

    protected virtual void SendCloseEvent() => PALXCoreComplianceAnalyticsHelper.TrackATTOnboardingPopupCloseEvent(LaunchReason, GetCustomEventDataMap());

    /// <summary>Entries a screen adds to its "pre_att_popup" events; none by default.</summary>
    protected virtual Dictionary<string, object>? GetCustomEventDataMap() => null;

    /// <summary>Raises <see cref="OnComplete"/> with the player's answer.</summary>
    protected void Complete(PALXAppleTrackingOnboardingStatus status) =>
        _onComplete?.Invoke(this, new PLAXAppleTrackingOnboardingCompleteEventArgs(status));

    private void OnCompleteHandler(object? sender, PLAXAppleTrackingOnboardingCompleteEventArgs e)
    {
        if (e.Status == PALXAppleTrackingOnboardingStatus.Ok)
        {
            SendAllowEvent();
        }
        else if (e.Status == PALXAppleTrackingOnboardingStatus.Cancel)
        {
            SendCloseEvent();
        }
    }
}
