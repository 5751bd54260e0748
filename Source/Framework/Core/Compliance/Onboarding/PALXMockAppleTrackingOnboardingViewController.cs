using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Compliance;

/// <summary>An onboarding screen without a screen: it answers with a fixed status 5 seconds of real time after it is shown.</summary>
/// <remarks>Real time, so a game paused at time scale 0 still gets its answer.</remarks>
public sealed class PALXMockAppleTrackingOnboardingViewController : IPALXAppleTrackingOnboardingViewController
{
    internal const double AnswerDelaySeconds = 5;

    private static readonly Logger logger = Logger.Factory.Create(typeof(PALXMockAppleTrackingOnboardingViewController));

    private readonly PALXAppleTrackingOnboardingStatus _status;
    private IPALXCoreComplianceService? _service;

    public PALXMockAppleTrackingOnboardingViewController(PALXAppleTrackingOnboardingStatus status)
    {
        _status = status;
    }

    public event EventHandler<PLAXAppleTrackingOnboardingCompleteEventArgs>? OnComplete;

    /// <summary>The service it was shown by; none before <see cref="Show"/>.</summary>
    public IPALXCoreComplianceService? Service => _service;

    public void Show(IPALXCoreComplianceService service)
    {
        _service = service;
        logger.Debug("Show() called Completing in 5 seconds with status: {0}", _status.ToString());
        Delay(AnswerDelaySeconds, realtime: true, () =>
        {
            logger.Debug("OnComplete event invoked.");
            OnComplete?.Invoke(this, new PLAXAppleTrackingOnboardingCompleteEventArgs(_status));
        });
    }

    public void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status) =>
        logger.Debug("Popup Requested: {0}, Final Status: {1}", popupRequested, status.ToString());

    private static void Delay(double seconds, bool realtime, Action action) => SceneAttachment.AttachRoutine(Wait(seconds, realtime, action));

    private static IEnumerator Wait(double seconds, bool realtime, Action action)
    {
        yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }
}
