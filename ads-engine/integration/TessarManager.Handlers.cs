/*
 * Turns the reports of the ads runner, the credit source and the ad objects into the manager's
 * public events. InitializeSDKWithTessarContext attaches the runner and credit handlers once its
 * checks have passed, so those sources reach nothing here before then. The one-line handlers only
 * pass the call on, and do nothing when the target list is null. The others add work: marking the
 * manager initialised, parsing the tracking status, or validating a credit and then raising
 * success or failure from the callback that comes back.
 */
using System.Globalization;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.Integration;

public partial class TessarManager
{
    private void HandleMediatorSdkInitializationFinished(AdsRunner.SDK sdk, string message)
    {
        // Set before the event is raised, so a listener that reads IsInitialized or calls Pause or
        // Resume already finds the manager initialised. The flag becomes true whatever sdk and
        // message contain.
        IsInitialized = true;
        OnSDKInitialized?.Invoke(sdk, message);
    }

    private void HandleRequestIDFATrackingAuthorizationCompletion(string message)
    {
        // Without a list the text is not parsed at all, so no warning is logged for a status that
        // nobody would receive.
        var handlers = OnRequestIDFATrackingAuthorizationCompletion;
        if (handlers == null)
        {
            return;
        }

        ulong status = 0;
        // NumberStyles.None admits digits only: "3" gives 3, while " 3", "+3", "-1" and anything
        // above 18446744073709551615 fail and take the warning branch. Null or empty text skips
        // the parse and passes on 0 without a warning.
        if (!string.IsNullOrEmpty(message) && !ulong.TryParse(message, NumberStyles.None, CultureInfo.InvariantCulture, out status))
        {
            EngineLog.Warning("Tessar: the tracking authorisation status \"" + message + "\" is not an unsigned number; 0 is passed on.");
            status = 0;
        }

        handlers.Invoke(status);
    }

    private void HandleDidTrackImpressionData(AdImpressionData impressionData) => OnDidTrackImpressionData?.Invoke(impressionData);

    /// <summary>
    /// The TrackContext is built only when the list exists, because ?. also skips evaluating the
    /// argument. All eight values are strings, so two swapped by mistake would still compile; keep
    /// the order in step with the constructor.
    /// </summary>
    private void HandleMakeTrackCall(string counter, string kingdom, string phylum, string clazz, string family, string genus, string value, string milestone) =>
        OnMakeTrackCall?.Invoke(new TrackContext(counter, kingdom, phylum, clazz, family, genus, value, milestone));

    /// <summary>
    /// Hands the credit to its own validation with two callbacks, one for acceptance and one for
    /// rejection. A credit is reported to listeners only from inside these callbacks, never on
    /// arrival.
    /// </summary>
    private void HandleCreditAvailable(Credit credit)
    {
        const string method = "CreditAvailable";
        // Read before Validate is called, so both callbacks log and report the values the credit
        // had on arrival, even if it changes in the meantime.
        var slotName = credit.SlotName;
        var surfaceName = credit.SurfaceName;
        var impressionId = credit.ImpressionId;
        credit.Validate(
            reward =>
            {
                // A validation that succeeds without a reward has nothing to hand out, so it ends
                // as a failure event, and NotifyGranted is not called on this path.
                if (reward == null)
                {
                    Info("Tessar: method={0} msg=ValidationSuccess impressionId={1} Reward is null", method, impressionId);
                    RaiseCreditFailure(slotName, surfaceName, impressionId);
                    return;
                }

                // The signature proves the reward to a server: the line says whether there is one, never what it is.
                Info("Tessar: method={0} msg=ValidationSuccess impressionId={1} type={2} value={3} validity={4} validitySignature={5} surface={6}",
                    method, impressionId, reward.type, reward.value, reward.validity, string.IsNullOrEmpty(reward.validitySignature) ? string.Empty : "<redacted>", surfaceName);
                // Runs before the success listeners and does not depend on there being a list, so
                // a listener that throws cannot keep the credit from being notified.
                credit.NotifyGranted();
                var success = OnCreditValidationSuccess;
                if (success != null)
                {
                    Info("Tessar: method={0} msg=Invoke OnCreditValidationSuccess impressionId={1}", method, impressionId);
                    // Listeners receive the real signature here; only the log line above hides it.
                    success.Invoke(new CreditSuccessEventArgs(slotName, surfaceName, reward.type, reward.value, reward.validity, reward.validitySignature));
                }
            },
            (errorCode, errorMessage) =>
            {
                Info("Tessar: method={0} msg=ValidationFailure impressionId={1} errorCode={2}", method, impressionId, errorCode);
                // These four codes count the credit as granted although its validation failed; any
                // other code leaves it without that notice. Either way the failure event follows:
                // E_W2E_REWARD_CLAIMED, for example, calls NotifyGranted and then raises
                // OnCreditValidationFailure.
                if (errorCode is Credit.E_W2E_EXCEEDED_LIMIT_FOR_TIME_PERIOD or Credit.E_W2E_INVALID_SIGNATURE or Credit.E_W2E_EXPIRED_CLAIM or Credit.E_W2E_REWARD_CLAIMED)
                {
                    credit.NotifyGranted();
                }

                RaiseCreditFailure(slotName, surfaceName, impressionId);
            });
    }

    /// <summary>
    /// Shared by the rejected credit and the null reward, so listeners cannot tell the two apart:
    /// both get an empty string and the same fixed error text. The specific error code appears only
    /// in the log line written by the rejection callback.
    /// </summary>
    private void RaiseCreditFailure(string? slotName, string? surfaceName, string? impressionId)
    {
        var failure = OnCreditValidationFailure;
        if (failure != null)
        {
            Info("Tessar: method={0} msg=Invoke OnCreditValidationFailure impressionId={1}", "CreditAvailable", impressionId);
            failure.Invoke(new CreditFailureEventArgs(slotName, surfaceName, string.Empty, VALIDATION_ERROR_STRING));
        }
    }

    /// <summary>
    /// Values must go in as arguments and not be joined into the format: string.Format leaves
    /// braces inside an argument alone but would read braces in the format as placeholders. The
    /// invariant culture keeps numbers in the log the same on every device locale.
    /// </summary>
    private static void Info(string format, params object?[] args) => EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, args));

    // Forwarding: each hooked ad event raises the manager's event of the same outcome, sender and arguments unchanged.
    private void BannerDisplayed(object? sender, EventArgs e) => OnBannerAdDisplayed?.Invoke(sender!, e);

    /// <summary>
    /// The ! after sender only quiets the nullable check; a null sender would reach the listener as
    /// null.
    /// </summary>
    private void BannerClicked(object? sender, EventArgs e) => OnBannerAdClicked?.Invoke(sender!, e);

    private void BannerFailedToDisplay(object? sender, EventArgs e) => OnBannerAdFailedToDisplay?.Invoke(sender!, e);

    private void BannerFailedMemoryThreshold(object? sender, AdEventArgs e) => OnBannerAdFailedMemoryThreshold?.Invoke(sender!, e);

    /// <summary>
    /// The four custom content lists are declared with plain EventArgs, so a listener must cast to
    /// ContentLoadedEventArgs or ClickEventArgs to read the details.
    /// </summary>
    private void CustomContentFailedToLoad(object? sender, CustomContentLoader.ContentLoadedEventArgs e) => OnCustomContentFailedToLoad?.Invoke(sender!, e);

    private void CustomContentLoaded(object? sender, CustomContentLoader.ContentLoadedEventArgs e) => OnCustomContentLoaded?.Invoke(sender!, e);

    private void CustomContentFailedHandleClick(object? sender, CustomContentLoader.ClickEventArgs e) => OnCustomContentFailedHandleClick?.Invoke(sender!, e);

    private void CustomContentHandledClick(object? sender, CustomContentLoader.ClickEventArgs e) => OnCustomContentHandledClick?.Invoke(sender!, e);

    private void DapIconLoaded(object? sender, DAPEventArgs e) => OnDAPIconLoaded?.Invoke(sender!, e);

    private void DapIconDisplayed(object? sender, DAPEventArgs e) => OnDAPIconDisplayed?.Invoke(sender!, e);

    private void DapIconClicked(object? sender, DAPEventArgs e) => OnDAPIconClicked?.Invoke(sender!, e);

    private void DapIconFailedToDisplay(object? sender, DAPEventArgs e) => OnDAPIconFailedToDisplay?.Invoke(sender!, e);

    private void DapFailedMemoryThreshold(object? sender, DAPEventArgs e) => OnDAPFailedMemoryThreshold?.Invoke(sender!, e);

    /// <summary>
    /// The full-screen events of a DAP are raised under names without the DAP prefix; they are
    /// separate from the interstitial events below and carry DAPEventArgs.
    /// </summary>
    private void DapFullScreenAdDisplayed(object? sender, DAPEventArgs e) => OnFullScreenAdDisplayed?.Invoke(sender!, e);

    /// <summary>
    /// The spelling matches the public event OnFullSreenAdClicked, to which listeners attach by
    /// that name.
    /// </summary>
    private void DapFullSreenAdClicked(object? sender, DAPEventArgs e) => OnFullSreenAdClicked?.Invoke(sender!, e);

    private void DapFullScreenAdFailedToDisplay(object? sender, DAPEventArgs e) => OnFullScreenAdFailedToDisplay?.Invoke(sender!, e);

    private void DapFullScreenAdFailedToLoad(object? sender, DAPEventArgs e) => OnFullScreenAdFailedToLoad?.Invoke(sender!, e);

    private void DapFullScreenAdLoaded(object? sender, DAPEventArgs e) => OnFullScreenAdLoaded?.Invoke(sender!, e);

    private void DapFullScreenAdDismissed(object? sender, DAPEventArgs e) => OnFullScreenAdDismissed?.Invoke(sender!, e);

    private void InterstitialLoaded(object? sender, EventArgs e) => OnInterstitialAdLoaded?.Invoke(sender!, e);

    private void InterstitialDismissed(object? sender, InterstitialAdEventArgs e) => OnInterstitialAdDismissed?.Invoke(sender!, e);

    private void InterstitialDisplayed(object? sender, InterstitialAdEventArgs e) => OnInterstitialAdDisplayed?.Invoke(sender!, e);

    private void InterstitialFailedToDisplay(object? sender, InterstitialAdEventArgs e) => OnInterstitialAdFailedToDisplay?.Invoke(sender!, e);

    private void InterstitialFailedToLoad(object? sender, EventArgs e) => OnInterstitialAdFailedToLoad?.Invoke(sender!, e);

    private void InterstitialSkipped(object? sender, EventArgs e) => OnInterstitialAdSkipped?.Invoke(sender!, e);

    private void InterstitialClicked(object? sender, InterstitialAdEventArgs e) => OnInterstitialAdClicked?.Invoke(sender!, e);

    private void InterstitialFailedMemoryThreshold(object? sender, InterstitialAdEventArgs e) => OnInterstitialAdFailedMemoryThreshold?.Invoke(sender!, e);

    private void PrestitialLoaded(object? sender, EventArgs e) => OnPrestitialAdLoaded?.Invoke(sender!, e);

    private void PrestitialDismissed(object? sender, EventArgs e) => OnPrestitialAdDismissed?.Invoke(sender!, e);

    private void PrestitialDisplayed(object? sender, EventArgs e) => OnPrestitialAdDisplayed?.Invoke(sender!, e);

    private void PrestitialFailedToDisplay(object? sender, EventArgs e) => OnPrestitialAdFailedToDisplay?.Invoke(sender!, e);

    private void PrestitialFailedToLoad(object? sender, EventArgs e) => OnPrestitialAdFailedToLoad?.Invoke(sender!, e);

    private void PrestitialSkipped(object? sender, EventArgs e) => OnPrestitialAdSkipped?.Invoke(sender!, e);

    private void PrestitialClicked(object? sender, EventArgs e) => OnPrestitialAdClicked?.Invoke(sender!, e);

    private void RewardedLoaded(object? sender, RewardedAdEventArgs e) => OnRewardedAdLoaded?.Invoke(sender!, e);

    private void RewardedDismissedWithResult(object? sender, RewardedAdEventArgs e) => OnRewardedAdDismissedWithResult?.Invoke(sender!, e);

    private void RewardedDisplayed(object? sender, RewardedAdEventArgs e) => OnRewardedAdDisplayed?.Invoke(sender!, e);

    /// <summary>
    /// Unlike the plain forwarders, this one reads e for the log line, so e must not be null once
    /// the list exists. Without a list neither the log line nor the event is produced.
    /// </summary>
    private void RewardedFailedToDisplay(object? sender, RewardedAdEventArgs e)
    {
        var handlers = OnRewardedAdFailedToDisplay;
        if (handlers != null)
        {
            Info("Tessar: TessarManagerRewardedAd.cs - RewardedAdAdFailedToDisplay surfaceName: {0}", e.SurfaceName);
            handlers.Invoke(sender!, e);
        }
    }

    private void RewardedFailedToLoad(object? sender, EventArgs e) => OnRewardedAdFailedToLoad?.Invoke(sender!, e);

    private void RewardedClicked(object? sender, RewardedAdEventArgs e) => OnRewardedAdClicked?.Invoke(sender!, e);

    private void RewardedFailedMemoryThreshold(object? sender, RewardedAdEventArgs e) => OnRewardedAdFailedMemoryThreshold?.Invoke(sender!, e);
}
