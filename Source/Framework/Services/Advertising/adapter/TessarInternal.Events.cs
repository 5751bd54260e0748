/*
 * Turns the engine's ad callbacks into the service's own events. Each ad group has a Subscribe
 * method that attaches private handlers to the engine instance's event objects and an Unsubscribe
 * method that takes them off. A handler reads the engine arguments, tolerating null, and raises
 * the public event; handlers that end a full-screen ad first call a DestroyPresented method, which
 * works on the precache stacks. Reports to analytics go through the AdUtility that GetAdUtility
 * creates on demand. Track calls take a separate way through OnMakeTrackCall, with this adapter as
 * sender.
 */
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Analytics;
using Engine = Kelvane.Ads.Engine;

namespace Velmora.Framework.Services.Advertising.Tessar;

/// <remarks>
/// Every handler runs the same steps in the same order: Debug line, breadcrumb, end-of-life destruction of a
/// full-screen ad, the service event (only built when someone listens, always with the service as sender), then
/// the "ad_request" report of displays, clicks and display failures.
/// </remarks>
public partial class TessarInternal
{
    /// <summary>
    /// Stays null until a report finds the analytics service registered; from then on GetAdUtility
    /// returns this one instance to the handlers of all ad types.
    /// </summary>
    private AdUtility? _adUtility;

    public event EventHandler<BannerAdEventArgs>? OnBannerAdDisplayed;

    public event EventHandler<BannerAdEventArgs>? OnBannerAdClicked;

    public event EventHandler<BannerAdFailedToDisplayEventArgs>? OnBannerAdFailedToDisplay;

    /// <summary>
    /// Carries the engine's stage, which is null when the engine passed no arguments. The adapter
    /// does not destroy the banner before raising this.
    /// </summary>
    public event EventHandler<BannerAdFailedMemoryThresholdEventArgs>? OnBannerAdFailedMemoryThreshold;

    public event EventHandler<CustomContentFailedToLoadEventArgs>? OnCustomContentFailedToLoad;

    /// <summary>
    /// Whoever receives the contents has to see to their disposal: a TessarCustomContentInternal
    /// that is finalized without Dispose logs an error about a leak.
    /// </summary>
    public event EventHandler<CustomContentLoadEventArgs>? OnCustomContentLoaded;

    public event EventHandler<CustomContentFailedHandleClickEventArgs>? OnCustomContentFailedHandleClick;

    public event EventHandler<CustomContentHandleClickEventArgs>? OnCustomContentHandleClick;

    /// <summary>
    /// The arguments carry no surface: the handler passes null because the engine event brings only
    /// plain EventArgs.
    /// </summary>
    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdLoaded;

    /// <summary>
    /// When listeners run, the ended ad has already been destroyed and its stack entry removed, so
    /// a listener can precache the same slot again.
    /// </summary>
    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdDismissed;

    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdDisplayed;

    public event EventHandler<InterstitialAdFailedToDisplayEventArgs>? OnInterstitialAdFailedToDisplay;

    /// <summary>
    /// Raised after the failed ad's stack entry is gone, and with null for the surface, so
    /// listeners cannot tell from the arguments where the ad was meant to appear.
    /// </summary>
    public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnInterstitialAdFailedToLoad;

    /// <summary>
    /// A skip does not end the ad's life here: the slot keeps its stack entry.
    /// </summary>
    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdSkipped;

    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdClicked;

    /// <summary>
    /// For an interstitial this is an end of life, unlike for a banner: the ad is destroyed before
    /// listeners run.
    /// </summary>
    public event EventHandler<InterstitialAdFailedMemoryThresholdEventArgs>? OnInterstitialAdFailedMemoryThreshold;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdLoaded;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdDismissed;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdDisplayed;

    public event EventHandler<PrestitialAdFailedToDisplayEventArgs>? OnPrestitialAdFailedToDisplay;

    public event EventHandler<PrestitialAdFailedToLoadEventArgs>? OnPrestitialAdFailedToLoad;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdSkipped;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdClicked;

    /// <summary>
    /// Carries the reward's validity signature in full, unlike the log line. A listener that writes
    /// its arguments to a log would undo that redaction.
    /// </summary>
    public event EventHandler<RewardedAdCreditSuccessEventArgs>? OnCreditValidationSuccess;

    public event EventHandler<RewardedAdCreditFailureEventArgs>? OnCreditValidationFailure;

    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdLoaded;

    /// <summary>
    /// Fed by the engine's OnRewardedAdDismissedWithResult. The credit flag is false also when the
    /// engine passed no arguments, so false means that no credit was reported.
    /// </summary>
    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdDismissed;

    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdDisplayed;

    public event EventHandler<RewardedAdFailedToDisplayEventArgs>? OnRewardedAdFailedToDisplay;

    public event EventHandler<RewardedAdFailedToLoadEventArgs>? OnRewardedAdFailedToLoad;

    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdClicked;

    public event EventHandler<RewardedAdFailedMemoryThresholdEventArgs>? OnRewardedAdFailedMemoryThreshold;

    // ---- Group subscriptions ---------------------------------------------------------------------------------

    public virtual void SubscribeBannerAdEvents()
    {
        _logger.Debug("Subscribing Banner Ad Events.");
        // Without an engine instance nothing is attached and nothing is remembered for later, so
        // the call has to be repeated once there is one. Below, each event object is written back
        // to the engine before the handler is added, so that the engine holds the very object that
        // is listened to.
        if (_tessarInstance is not { } m)
        {
            return;
        }

        (m.OnBannerAdDisplayed = EnsureEngineEventInstanceExists(m.OnBannerAdDisplayed)).AddListener(HandleBannerAdDisplayed);
        (m.OnBannerAdFailedToDisplay = EnsureEngineEventInstanceExists(m.OnBannerAdFailedToDisplay)).AddListener(HandleBannerAdFailedToDisplay);
        (m.OnBannerAdClicked = EnsureEngineEventInstanceExists(m.OnBannerAdClicked)).AddListener(HandleBannerAdClicked);
        (m.OnBannerAdFailedMemoryThreshold = EnsureEngineEventInstanceExists(m.OnBannerAdFailedMemoryThreshold)).AddListener(HandleBannerAdFailedMemoryThreshold);
    }

    public virtual void UnsubscribeBannerAdEvents()
    {
        _logger.Debug("Unsubscribing Banner Ad Events.");
        var m = _tessarInstance;
        // These lines mirror SubscribeBannerAdEvents: a handler added there has to be removed here
        // as well, or it stays attached. A null instance or a null event object is skipped, as
        // there is nothing to remove from.
        m?.OnBannerAdDisplayed?.RemoveListener(HandleBannerAdDisplayed);
        m?.OnBannerAdFailedToDisplay?.RemoveListener(HandleBannerAdFailedToDisplay);
        m?.OnBannerAdClicked?.RemoveListener(HandleBannerAdClicked);
        m?.OnBannerAdFailedMemoryThreshold?.RemoveListener(HandleBannerAdFailedMemoryThreshold);
    }

    public virtual void SubscribePrestitialAdEvents()
    {
        _logger.Debug("Subscribing Prestitial Ad Events.");
        // No memory threshold handler is attached below, so a prestitial's life ends here only by
        // dismissal, display failure or load failure.
        if (_tessarInstance is not { } m)
        {
            return;
        }

        (m.OnPrestitialAdLoaded = EnsureEngineEventInstanceExists(m.OnPrestitialAdLoaded)).AddListener(HandlePrestitialAdLoaded);
        (m.OnPrestitialAdDismissed = EnsureEngineEventInstanceExists(m.OnPrestitialAdDismissed)).AddListener(HandlePrestitialAdDismissed);
        (m.OnPrestitialAdDisplayed = EnsureEngineEventInstanceExists(m.OnPrestitialAdDisplayed)).AddListener(HandlePrestitialAdDisplayed);
        (m.OnPrestitialAdFailedToDisplay = EnsureEngineEventInstanceExists(m.OnPrestitialAdFailedToDisplay)).AddListener(HandlePrestitialAdFailedToDisplay);
        (m.OnPrestitialAdFailedToLoad = EnsureEngineEventInstanceExists(m.OnPrestitialAdFailedToLoad)).AddListener(HandlePrestitialAdFailedToLoad);
        (m.OnPrestitialAdSkipped = EnsureEngineEventInstanceExists(m.OnPrestitialAdSkipped)).AddListener(HandlePrestitialAdSkipped);
        (m.OnPrestitialAdClicked = EnsureEngineEventInstanceExists(m.OnPrestitialAdClicked)).AddListener(HandlePrestitialAdClicked);
    }

    public virtual void UnsubscribePrestitialAdEvents()
    {
        _logger.Debug("Unsubscribing Prestitial Ad Events.");
        // Works on the instance held at this moment. Handlers attached to an earlier instance
        // would not be reached, so unsubscribing has to come before the instance is replaced.
        var m = _tessarInstance;
        m?.OnPrestitialAdLoaded?.RemoveListener(HandlePrestitialAdLoaded);
        m?.OnPrestitialAdDismissed?.RemoveListener(HandlePrestitialAdDismissed);
        m?.OnPrestitialAdDisplayed?.RemoveListener(HandlePrestitialAdDisplayed);
        m?.OnPrestitialAdFailedToDisplay?.RemoveListener(HandlePrestitialAdFailedToDisplay);
        m?.OnPrestitialAdFailedToLoad?.RemoveListener(HandlePrestitialAdFailedToLoad);
        m?.OnPrestitialAdSkipped?.RemoveListener(HandlePrestitialAdSkipped);
        m?.OnPrestitialAdClicked?.RemoveListener(HandlePrestitialAdClicked);
    }

    public virtual void SubscribeInterstitialAdEvents()
    {
        _logger.Debug("Subscribing Interstitial Ad Events.");
        // Of the handlers attached below, those for dismissal, display failure, load failure and
        // memory threshold end an interstitial's life; those for loaded, displayed, skipped and
        // clicked leave its stack entry alone.
        if (_tessarInstance is not { } m)
        {
            return;
        }

        (m.OnInterstitialAdLoaded = EnsureEngineEventInstanceExists(m.OnInterstitialAdLoaded)).AddListener(HandleInterstitialAdLoaded);
        (m.OnInterstitialAdDismissed = EnsureEngineEventInstanceExists(m.OnInterstitialAdDismissed)).AddListener(HandleInterstitialAdDismissed);
        (m.OnInterstitialAdDisplayed = EnsureEngineEventInstanceExists(m.OnInterstitialAdDisplayed)).AddListener(HandleInterstitialAdDisplayed);
        (m.OnInterstitialAdFailedToDisplay = EnsureEngineEventInstanceExists(m.OnInterstitialAdFailedToDisplay)).AddListener(HandleInterstitialAdFailedToDisplay);
        (m.OnInterstitialAdFailedToLoad = EnsureEngineEventInstanceExists(m.OnInterstitialAdFailedToLoad)).AddListener(HandleInterstitialAdFailedToLoad);
        (m.OnInterstitialAdSkipped = EnsureEngineEventInstanceExists(m.OnInterstitialAdSkipped)).AddListener(HandleInterstitialAdSkipped);
        (m.OnInterstitialAdClicked = EnsureEngineEventInstanceExists(m.OnInterstitialAdClicked)).AddListener(HandleInterstitialAdClicked);
        (m.OnInterstitialAdFailedMemoryThreshold = EnsureEngineEventInstanceExists(m.OnInterstitialAdFailedMemoryThreshold)).AddListener(HandleInterstitialAdFailedMemoryThreshold);
    }

    public virtual void UnsubscribeInterstitialAdEvents()
    {
        _logger.Debug("Unsubscribing Interstitial Ad Events.");
        var m = _tessarInstance;
        m?.OnInterstitialAdLoaded?.RemoveListener(HandleInterstitialAdLoaded);
        m?.OnInterstitialAdDismissed?.RemoveListener(HandleInterstitialAdDismissed);
        m?.OnInterstitialAdDisplayed?.RemoveListener(HandleInterstitialAdDisplayed);
        m?.OnInterstitialAdFailedToDisplay?.RemoveListener(HandleInterstitialAdFailedToDisplay);
        m?.OnInterstitialAdFailedToLoad?.RemoveListener(HandleInterstitialAdFailedToLoad);
        m?.OnInterstitialAdSkipped?.RemoveListener(HandleInterstitialAdSkipped);
        m?.OnInterstitialAdClicked?.RemoveListener(HandleInterstitialAdClicked);
        m?.OnInterstitialAdFailedMemoryThreshold?.RemoveListener(HandleInterstitialAdFailedMemoryThreshold);
    }

    public virtual void SubscribeRewardedAdEvents()
    {
        _logger.Debug("Subscribing Rewarded Ad Events.");
        // The two credit events deliver a single argument and no sender, so their handlers have no
        // ad object to pass on for destruction. Dismissal is taken from the engine event that
        // includes the result, which brings the credit flag along.
        if (_tessarInstance is not { } m)
        {
            return;
        }

        (m.OnCreditValidationSuccess = EnsureEngineEventInstanceExists(m.OnCreditValidationSuccess)).AddListener(HandleCreditValidationSuccess);
        (m.OnCreditValidationFailure = EnsureEngineEventInstanceExists(m.OnCreditValidationFailure)).AddListener(HandleCreditValidationFailure);
        (m.OnRewardedAdLoaded = EnsureEngineEventInstanceExists(m.OnRewardedAdLoaded)).AddListener(HandleRewardedAdLoaded);
        (m.OnRewardedAdDismissedWithResult = EnsureEngineEventInstanceExists(m.OnRewardedAdDismissedWithResult)).AddListener(HandleRewardedAdDismissedWithResult);
        (m.OnRewardedAdDisplayed = EnsureEngineEventInstanceExists(m.OnRewardedAdDisplayed)).AddListener(HandleRewardedAdDisplayed);
        (m.OnRewardedAdFailedToDisplay = EnsureEngineEventInstanceExists(m.OnRewardedAdFailedToDisplay)).AddListener(HandleRewardedAdFailedToDisplay);
        (m.OnRewardedAdFailedToLoad = EnsureEngineEventInstanceExists(m.OnRewardedAdFailedToLoad)).AddListener(HandleRewardedAdFailedToLoad);
        (m.OnRewardedAdClicked = EnsureEngineEventInstanceExists(m.OnRewardedAdClicked)).AddListener(HandleRewardedAdClicked);
        (m.OnRewardedAdFailedMemoryThreshold = EnsureEngineEventInstanceExists(m.OnRewardedAdFailedMemoryThreshold)).AddListener(HandleRewardedAdFailedMemoryThreshold);
    }

    public virtual void UnsubscribeRewardedAdEvents()
    {
        _logger.Debug("Unsubscribing Rewarded Ad Events.");
        var m = _tessarInstance;
        m?.OnCreditValidationSuccess?.RemoveListener(HandleCreditValidationSuccess);
        m?.OnCreditValidationFailure?.RemoveListener(HandleCreditValidationFailure);
        m?.OnRewardedAdLoaded?.RemoveListener(HandleRewardedAdLoaded);
        m?.OnRewardedAdDismissedWithResult?.RemoveListener(HandleRewardedAdDismissedWithResult);
        m?.OnRewardedAdDisplayed?.RemoveListener(HandleRewardedAdDisplayed);
        m?.OnRewardedAdFailedToDisplay?.RemoveListener(HandleRewardedAdFailedToDisplay);
        m?.OnRewardedAdFailedToLoad?.RemoveListener(HandleRewardedAdFailedToLoad);
        m?.OnRewardedAdClicked?.RemoveListener(HandleRewardedAdClicked);
        m?.OnRewardedAdFailedMemoryThreshold?.RemoveListener(HandleRewardedAdFailedMemoryThreshold);
    }

    public virtual void SubscribeCustomContentEvents()
    {
        _logger.Debug("Subscribing CustomContent Events.");
        // The engine's OnCustomContentHandledClick feeds the service's OnCustomContentHandleClick;
        // the two names differ by a single letter, which is easy to miss when searching.
        if (_tessarInstance is not { } m)
        {
            return;
        }

        (m.OnCustomContentLoaded = EnsureEngineEventInstanceExists(m.OnCustomContentLoaded)).AddListener(HandleCustomContentLoaded);
        (m.OnCustomContentFailedToLoad = EnsureEngineEventInstanceExists(m.OnCustomContentFailedToLoad)).AddListener(HandleCustomContentFailedToLoad);
        (m.OnCustomContentHandledClick = EnsureEngineEventInstanceExists(m.OnCustomContentHandledClick)).AddListener(HandleCustomContentHandledClick);
        (m.OnCustomContentFailedHandleClick = EnsureEngineEventInstanceExists(m.OnCustomContentFailedHandleClick)).AddListener(HandleCustomContentFailedHandleClick);
    }

    public virtual void UnsubscribeCustomContentEvents()
    {
        _logger.Debug("Unsubscribing CustomContent Events.");
        var m = _tessarInstance;
        m?.OnCustomContentLoaded?.RemoveListener(HandleCustomContentLoaded);
        m?.OnCustomContentFailedToLoad?.RemoveListener(HandleCustomContentFailedToLoad);
        m?.OnCustomContentHandledClick?.RemoveListener(HandleCustomContentHandledClick);
        m?.OnCustomContentFailedHandleClick?.RemoveListener(HandleCustomContentFailedHandleClick);
    }

    // ---- Banner ----------------------------------------------------------------------------------------------

    private void HandleBannerAdDisplayed(object sender, EventArgs e)
    {
        _logger.Debug("OnBannerAdDisplayed()");
        BreadcrumbRecorder.Log("Banner Ad Displayed");
        // The arguments are created only if someone listens. An exception thrown by a listener
        // leaves the method at this point, and the impression below is then not reported.
        OnBannerAdDisplayed?.Invoke(_service, new BannerAdEventArgs());
        // GetAdUtility gives null while no analytics service is registered; the event has gone out
        // by then and just the report is dropped.
        GetAdUtility()?.TrackAdImpression(AdsConsts.Analytics.InfoBanner);
    }

    private void HandleBannerAdFailedToDisplay(object sender, EventArgs e)
    {
        _logger.Debug("OnBannerAdFailedToDisplay()");
        BreadcrumbRecorder.Log("Banner Ad Failed to Display");
        // Nothing is destroyed here: banners have no precache stack, and their removal is left to
        // DestroyBannerAd.
        OnBannerAdFailedToDisplay?.Invoke(_service, new BannerAdFailedToDisplayEventArgs());
    }

    private void HandleBannerAdClicked(object sender, EventArgs e)
    {
        _logger.Debug("HandleBannerAdClicked()");
        BreadcrumbRecorder.Log("Banner Ad Clicked");
        OnBannerAdClicked?.Invoke(_service, new BannerAdEventArgs());
        GetAdUtility()?.TrackAdClick(AdsConsts.Analytics.InfoBanner);
    }

    private void HandleBannerAdFailedMemoryThreshold(object sender, Engine.AdEventArgs e)
    {
        // Null arguments give a null stage, which string concatenation turns into empty text, so
        // the log line and the breadcrumb are still written.
        var stage = e?.Stage;
        _logger.Debug("OnBannerAdFailedMemoryThreshold(Stage=" + stage + ")");
        BreadcrumbRecorder.Log("Banner Ad Memory Threshold, Stage=" + stage);
        OnBannerAdFailedMemoryThreshold?.Invoke(_service, new BannerAdFailedMemoryThresholdEventArgs(stage));
    }

    // ---- Interstitial ----------------------------------------------------------------------------------------

    private void HandleInterstitialAdLoaded(object sender, EventArgs e)
    {
        _logger.Debug("OnInterstitialAdLoaded()");
        BreadcrumbRecorder.Log("Interstitial Ad Loaded");
        OnInterstitialAdLoaded?.Invoke(_service, new InterstitialAdEventArgs(null));
    }

    private void HandleInterstitialAdDismissed(object sender, Engine.InterstitialAdEventArgs e)
    {
        // The surface is copied out before the ad is destroyed, so the event raised afterwards no
        // longer reads the engine's arguments.
        var surface = e?.SurfaceName;
        _logger.Debug("OnInterstitialAdDismissed(SurfaceName=" + surface + ")");
        BreadcrumbRecorder.Log("Interstitial Ad Dismissed, SurfaceName=" + surface);
        // Has to run before the service event. If a listener precached slot A again, its entry
        // would be the newest A; destroying afterwards would take that entry off and destroy slot
        // A after the new request had been made.
        DestroyPresentedInterstitialAd(sender);
        OnInterstitialAdDismissed?.Invoke(_service, new InterstitialAdEventArgs(surface));
    }

    private void HandleInterstitialAdDisplayed(object sender, Engine.InterstitialAdEventArgs e)
    {
        var surface = e?.SurfaceName;
        _logger.Debug("OnInterstitialAdDisplayed(SurfaceName=" + surface + ")");
        BreadcrumbRecorder.Log("Interstitial Ad Displayed, SurfaceName=" + surface);
        // A displayed ad keeps its stack entry, because the handler that ends its life needs the
        // entry in order to destroy it.
        OnInterstitialAdDisplayed?.Invoke(_service, new InterstitialAdEventArgs(surface));
        GetAdUtility()?.TrackAdImpression(AdsConsts.Analytics.InfoInterstitial);
    }

    private void HandleInterstitialAdFailedToDisplay(object sender, Engine.InterstitialAdEventArgs e)
    {
        var surface = e?.SurfaceName;
        _logger.Debug("OnInterstitialAdFailedToDisplay(SurfaceName=" + surface + ")");
        BreadcrumbRecorder.Log("Interstitial Ad Failed to Display, SurfaceName=" + surface);
        // A display failure ends the ad's life just as a dismissal does, so the destruction comes
        // before the listeners and before the failure report.
        DestroyPresentedInterstitialAd(sender);
        OnInterstitialAdFailedToDisplay?.Invoke(_service, new InterstitialAdFailedToDisplayEventArgs(surface));
        GetAdUtility()?.TrackAdFailedToDisplay(AdsConsts.Analytics.InfoInterstitial);
    }

    private void HandleInterstitialAdFailedToLoad(object sender, EventArgs e)
    {
        _logger.Debug("OnInterstitialAdFailedToLoad()");
        BreadcrumbRecorder.Log("Interstitial Ad Failed to Load");
        // The slot was pushed when the precache was requested, so a failed load has to take its
        // entry off too. Otherwise the entry would stay behind and be counted for a later ad of
        // the same slot.
        DestroyPresentedInterstitialAd(sender);
        OnInterstitialAdFailedToLoad?.Invoke(_service, new InterstitialAdFailedToLoadEventArgs(null));
    }

    private void HandleInterstitialAdSkipped(object sender, EventArgs e)
    {
        _logger.Debug("OnInterstitialAdSkipped()");
        BreadcrumbRecorder.Log("Interstitial Ad Skipped");
        // Neither destroys the ad nor reports to analytics; a skipped ad is destroyed when one of
        // the ending handlers runs for it.
        OnInterstitialAdSkipped?.Invoke(_service, new InterstitialAdEventArgs(null));
    }

    private void HandleInterstitialAdClicked(object sender, Engine.InterstitialAdEventArgs e)
    {
        var surface = e?.SurfaceName;
        _logger.Debug("OnInterstitialAdClicked(SurfaceName=" + surface + ")");
        BreadcrumbRecorder.Log("Interstitial Ad Clicked, SurfaceName=" + surface);
        OnInterstitialAdClicked?.Invoke(_service, new InterstitialAdEventArgs(surface));
        GetAdUtility()?.TrackAdClick(AdsConsts.Analytics.InfoInterstitial);
    }

    private void HandleInterstitialAdFailedMemoryThreshold(object sender, Engine.InterstitialAdEventArgs e)
    {
        var surface = e?.SurfaceName;
        var stage = e?.Stage;
        _logger.Debug("OnInterstitialAdFailedMemoryThreshold(SurfaceName=" + surface + ", Stage=" + stage + ")");
        BreadcrumbRecorder.Log("Interstitial Ad Failed Memory Threshold, SurfaceName=" + surface + ", Stage=" + stage);
        DestroyPresentedInterstitialAd(sender);
        OnInterstitialAdFailedMemoryThreshold?.Invoke(_service, new InterstitialAdFailedMemoryThresholdEventArgs(surface, stage));
    }

    // ---- Prestitial ------------------------------------------------------------------------------------------

    private void HandlePrestitialAdLoaded(object sender, EventArgs e)
    {
        // The prestitial handlers write a Debug line but no breadcrumb of their own, so a
        // breadcrumb trail does not show these events.
        _logger.Debug("OnPrestitialAdLoaded()");
        OnPrestitialAdLoaded?.Invoke(_service, new PrestitialAdEventArgs());
    }

    private void HandlePrestitialAdDismissed(object sender, EventArgs e)
    {
        _logger.Debug("OnPrestitialAdDismissed()");
        // Takes only the latest entry of this slot off the prestitial stack; if the slot was
        // precached twice, the other entry stays for the next end event.
        DestroyPresentedPrestitialAd(sender);
        OnPrestitialAdDismissed?.Invoke(_service, new PrestitialAdEventArgs());
    }

    private void HandlePrestitialAdDisplayed(object sender, EventArgs e)
    {
        _logger.Debug("OnPrestitialAdDisplayed()");
        OnPrestitialAdDisplayed?.Invoke(_service, new PrestitialAdEventArgs());
        GetAdUtility()?.TrackAdImpression(AdsConsts.Analytics.InfoPrestitial);
    }

    private void HandlePrestitialAdFailedToDisplay(object sender, EventArgs e)
    {
        _logger.Debug("OnPrestitialAdFailedToDisplay()");
        DestroyPresentedPrestitialAd(sender);
        OnPrestitialAdFailedToDisplay?.Invoke(_service, new PrestitialAdFailedToDisplayEventArgs());
        GetAdUtility()?.TrackAdFailedToDisplay(AdsConsts.Analytics.InfoPrestitial);
    }

    private void HandlePrestitialAdFailedToLoad(object sender, EventArgs e)
    {
        _logger.Debug("OnPrestitialAdFailedToLoad()");
        // The failed ad is cleared away as after a dismissal, but a load failure is not reported
        // through the AdUtility, here or for the other ad types; only listeners are told.
        DestroyPresentedPrestitialAd(sender);
        OnPrestitialAdFailedToLoad?.Invoke(_service, new PrestitialAdFailedToLoadEventArgs());
    }

    private void HandlePrestitialAdSkipped(object sender, EventArgs e)
    {
        _logger.Debug("OnPrestitialAdSkipped()");
        OnPrestitialAdSkipped?.Invoke(_service, new PrestitialAdEventArgs());
    }

    private void HandlePrestitialAdClicked(object sender, EventArgs e)
    {
        _logger.Debug("OnPrestitialAdClicked()");
        OnPrestitialAdClicked?.Invoke(_service, new PrestitialAdEventArgs());
        GetAdUtility()?.TrackAdClick(AdsConsts.Analytics.InfoPrestitial);
    }

    // ---- Rewarded --------------------------------------------------------------------------------------------

    private void HandleCreditValidationSuccess(Engine.CreditSuccessEventArgs e)
    {
        // The validity signature is what proves the reward to a server: the line says whether there is one, never what it is.
        var signature = string.IsNullOrEmpty(e?.RewardValiditySignature) ? string.Empty : "<redacted>";
        _logger.Debug("OnCreditValidationSuccess(SlotName=" + e?.SlotName + ", SurfaceName=" + e?.SurfaceName + ", RewardType=" + e?.RewardType +
                      ", RewardValue=" + e?.RewardValue + ", RewardValidity=" + e?.RewardValidity + ", RewardValiditySignature=" + signature + ")");
        BreadcrumbRecorder.Log("Rewarded Credit Success, SurfaceName=" + e?.SurfaceName);
        // Listeners get the real signature, not the placeholder from the log line, so that they
        // can pass it on for checking. No ad is destroyed here; that is left to the handlers that
        // end its life.
        OnCreditValidationSuccess?.Invoke(_service, new RewardedAdCreditSuccessEventArgs(
            e?.SlotName, e?.SurfaceName, e?.RewardType, e?.RewardValue, e?.RewardValidity, e?.RewardValiditySignature));
    }

    private void HandleCreditValidationFailure(Engine.CreditFailureEventArgs e)
    {
        _logger.Debug("OnCreditValidationFailure(SlotName=" + e?.SlotName + ", SurfaceName=" + e?.SurfaceName + ", ErrorCode=" + e?.ErrorCode +
                      ", ErrorMessage=" + e?.ErrorMessage + ")");
        BreadcrumbRecorder.Log("Rewarded Credit Failed, SurfaceName=" + e?.SurfaceName);
        // Null engine arguments still raise the event, with four null values, so a listener cannot
        // count on an error code or a message being there.
        OnCreditValidationFailure?.Invoke(_service, new RewardedAdCreditFailureEventArgs(e?.SlotName, e?.SurfaceName, e?.ErrorCode, e?.ErrorMessage));
    }

    private void HandleRewardedAdLoaded(object sender, Engine.RewardedAdEventArgs e)
    {
        // LogRewarded fills the placeholders in the order surface, credit, impression; a text that
        // names them in another order would label the values wrongly.
        LogRewarded("OnRewardedAdLoaded(SurfaceName={0}, DidReceiveCredit={1}, ImpressionId={2})", e);
        BreadcrumbRecorder.Log("Rewarded Ad Loaded, SurfaceName=" + e?.SurfaceName + ", ImpressionId=" + e?.ImpressionId);
        OnRewardedAdLoaded?.Invoke(_service, ToServiceArgs(e));
    }

    private void HandleRewardedAdDismissedWithResult(object sender, Engine.RewardedAdEventArgs e)
    {
        LogRewarded("OnRewardedAdDismissed(SurfaceName={0}, DidReceiveCredit={1}, ImpressionId={2})", e);
        BreadcrumbRecorder.Log("Rewarded Ad Dismissed with Result, SurfaceName={0}, DidReceiveCredit={1}, ImpressionId={2}"
            .SetAdParams(e?.SurfaceName, e?.DidReceiveCredit ?? false, e?.ImpressionId));
        // Destruction comes before the event here as well, so that a listener can request the slot
        // again. ToServiceArgs reads e only afterwards, so the engine's arguments must remain
        // readable once the ad is destroyed.
        DestroyPresentedRewardedAd(sender);
        OnRewardedAdDismissed?.Invoke(_service, ToServiceArgs(e));
    }

    private void HandleRewardedAdDisplayed(object sender, Engine.RewardedAdEventArgs e)
    {
        LogRewarded("OnRewardedAdDisplayed(SurfaceName={0}, DidReceiveCredit={1}, ImpressionId={2})", e);
        BreadcrumbRecorder.Log("Rewarded Ad Displayed, SurfaceName=" + e?.SurfaceName + ", ImpressionId=" + e?.ImpressionId);
        OnRewardedAdDisplayed?.Invoke(_service, ToServiceArgs(e));
        GetAdUtility()?.TrackAdImpression(AdsConsts.Analytics.InfoRewardedAd);
    }

    private void HandleRewardedAdFailedToDisplay(object sender, Engine.RewardedAdEventArgs e)
    {
        LogRewarded("OnRewardedAdFailedToDisplay(SurfaceName={0}, DidReceiveCredit={1}, ImpressionId={2})", e);
        BreadcrumbRecorder.Log("Rewarded Ad Failed to Display, SurfaceName=" + e?.SurfaceName);
        DestroyPresentedRewardedAd(sender);
        // Built directly instead of with ToServiceArgs because a failure has its own argument
        // type. The rules for null are the same: false for the credit flag, null for the surface
        // and the impression id.
        OnRewardedAdFailedToDisplay?.Invoke(_service, new RewardedAdFailedToDisplayEventArgs(e?.SurfaceName, e?.DidReceiveCredit ?? false, e?.ImpressionId));
        GetAdUtility()?.TrackAdFailedToDisplay(AdsConsts.Analytics.InfoRewardedAd);
    }

    private void HandleRewardedAdFailedToLoad(object sender, EventArgs e)
    {
        _logger.Debug("OnRewardedAdFailedToLoad()");
        BreadcrumbRecorder.Log("Rewarded Ad Failed to Load");
        // The sender is the only clue to which ad failed, as the handler gets plain EventArgs. For
        // the same reason the service event below has null for the surface.
        DestroyPresentedRewardedAd(sender);
        OnRewardedAdFailedToLoad?.Invoke(_service, new RewardedAdFailedToLoadEventArgs(null));
    }

    private void HandleRewardedAdClicked(object sender, Engine.RewardedAdEventArgs e)
    {
        LogRewarded("OnRewardedAdClicked(SurfaceName={0}, DidReceiveCredit={1}, ImpressionId={2})", e);
        BreadcrumbRecorder.Log("Rewarded Ad Clicked, SurfaceName=" + e?.SurfaceName + ", ImpressionId=" + e?.ImpressionId);
        OnRewardedAdClicked?.Invoke(_service, ToServiceArgs(e));
        GetAdUtility()?.TrackAdClick(AdsConsts.Analytics.InfoRewardedAd);
    }

    private void HandleRewardedAdFailedMemoryThreshold(object sender, Engine.RewardedAdEventArgs e)
    {
        var surface = e?.SurfaceName;
        var stage = e?.Stage;
        _logger.Debug("OnRewardedAdFailedMemoryThreshold(SurfaceName=" + surface + ", Stage=" + stage + ")");
        BreadcrumbRecorder.Log("Rewarded Ad Failed Memory Threshold, SurfaceName=" + surface + ", Stage=" + stage);
        DestroyPresentedRewardedAd(sender);
        OnRewardedAdFailedMemoryThreshold?.Invoke(_service, new RewardedAdFailedMemoryThresholdEventArgs(surface, stage));
    }

    /// <summary>
    /// Puts false in place of an absent credit flag, so {1} has a definite value in the text; the
    /// surface and the impression id may still be null.
    /// </summary>
    private void LogRewarded(string format, Engine.RewardedAdEventArgs? e) =>
        _logger.Debug(format, e?.SurfaceName, e?.DidReceiveCredit ?? false, e?.ImpressionId);

    /// <summary>
    /// Shared by the loaded, dismissed, displayed and clicked handlers, so these four treat null
    /// arguments alike and give null, false, null. An absent credit flag thus reads as no credit,
    /// never as one earned.
    /// </summary>
    private static RewardedAdEventArgs ToServiceArgs(Engine.RewardedAdEventArgs? e) =>
        new(e?.SurfaceName, e?.DidReceiveCredit ?? false, e?.ImpressionId);

    // ---- Custom content --------------------------------------------------------------------------------------

    private void HandleCustomContentLoaded(object sender, EventArgs e)
    {
        // The handler receives plain EventArgs, so the type has to be tested. With null or another
        // type, loaded is null, the log shows a count of 0 and listeners get null for both the
        // contents and the slot.
        var loaded = e as Engine.CustomContentLoader.ContentLoadedEventArgs;
        var items = loaded?.customContents;
        _logger.Debug("OnCustomContentLoaded(AdSlot={0}, CustomContentCount={1})", loaded?.adSlotName, items?.Length ?? 0);
        // Read once, so that the check and the call use the same delegate. Returning early also
        // avoids creating wrappers that nobody would receive and dispose, each of which would log
        // a leak when finalized.
        var handlers = OnCustomContentLoaded;
        if (handlers == null)
        {
            return;
        }

        // Stays null when the engine gave no array, whereas an empty engine array becomes an empty
        // array, so listeners have to be ready for both.
        ICustomContent[]? contents = null;
        if (items != null)
        {
            contents = new ICustomContent[items.Length];
            for (var i = 0; i < items.Length; i++)
            {
                // Two items give two wrappers at the same indexes. A null item makes the
                // TessarCustomContentInternal constructor throw, and the event is then not raised
                // at all, so the engine's array must have no gaps.
                contents[i] = new CustomContent(new TessarCustomContentInternal(items[i]));
            }
        }

        handlers.Invoke(_service, new CustomContentLoadEventArgs(contents, loaded?.adSlotName));
    }

    private void HandleCustomContentFailedToLoad(object sender, EventArgs e)
    {
        // A failure arrives in the same argument type as a successful load; here only the error
        // message and the slot are read, not the contents.
        var failed = e as Engine.CustomContentLoader.ContentLoadedEventArgs;
        _logger.Debug("OnCustomContentFailedToLoad(AdSlot=" + failed?.adSlotName + ", ErrorMessage=" + failed?.errorMessage + ")");
        OnCustomContentFailedToLoad?.Invoke(_service, new CustomContentFailedToLoadEventArgs(failed?.errorMessage, failed?.adSlotName));
    }

    private void HandleCustomContentHandledClick(object sender, EventArgs e)
    {
        // If the arguments are not ClickEventArgs, the event still goes out, with null for the
        // slot, the line item and the URL.
        var click = e as Engine.CustomContentLoader.ClickEventArgs;
        _logger.Debug("OnCustomContentHandleClick(AdSlot=" + click?.adSlotName + ", LineItemId=" + click?.lineItemId + "), UrlString=" + click?.urlString);
        OnCustomContentHandleClick?.Invoke(_service, new CustomContentHandleClickEventArgs(click?.adSlotName, click?.lineItemId, click?.urlString));
    }

    private void HandleCustomContentFailedHandleClick(object sender, EventArgs e)
    {
        var click = e as Engine.CustomContentLoader.ClickEventArgs;
        _logger.Debug("OnCustomContentFailedHandleClick(AdSlot=" + click?.adSlotName + ", ErrorMessage=" + click?.errorMessage + ", LineItemId=" + click?.lineItemId +
                      "), UrlString=" + click?.urlString);
        // The error message goes first, ahead of the three values that a handled click passes in
        // the same order, so the two constructor calls are easily mixed up.
        OnCustomContentFailedHandleClick?.Invoke(_service, new CustomContentFailedHandleClickEventArgs(click?.errorMessage, click?.adSlotName, click?.lineItemId, click?.urlString));
    }

    // ---- Track calls and analytics ---------------------------------------------------------------------------

    private void OnMakeTrackCall(Engine.TrackContext trackContext)
    {
        // The context is read without the null checks that the ad handlers make on their
        // arguments, so the engine has to pass one.
        _logger.Debug("TrackContext: {0}", trackContext.ToString());
        // The sender is this adapter and not _service, so a listener that casts the sender has to
        // treat this event differently from the ad events.
        OnTrackCall?.Invoke(this, new TrackCallEventArgs(
            trackContext.Counter, trackContext.Kingdom, trackContext.Phylum, trackContext.Clazz,
            trackContext.Family, trackContext.Genus, trackContext.Value, trackContext.Milestone));
    }

    /// <summary>The "ad_request" reporter, made once the analytics service is registered; until then each report is skipped with an error.</summary>
    private AdUtility? GetAdUtility()
    {
        // Once made, the reporter is kept and the service locator is not asked again, not even if
        // another analytics service is registered later.
        if (_adUtility != null)
        {
            return _adUtility;
        }

        // Asked anew on each report until it succeeds, and checked first so that GetService is
        // called only for a registered service.
        if (ServiceLocator.Instance.HasService<IAnalyticsService>())
        {
            _adUtility = new AdUtility(ServiceLocator.Instance.GetService<IAnalyticsService>());
            return _adUtility;
        }

        // Written for each skipped report, not just once: a display and a click before
        // registration leave two errors. The null result lets the callers' null-conditional calls
        // drop the report, which is not made up for later.
        _logger.Error("Analytics Service is not READY when Ads Framework needed it. Please contact with Infra Team.");
        return null;
    }
}
