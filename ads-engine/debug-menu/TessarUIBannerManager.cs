/*
 * Fills in the steps that PlacedAdPanel leaves open for a banner: the existence check, create,
 * place, show, hide and destroy each become a TessarManager call for slotName. Place also runs the
 * banner geometry for the shared bannerPosition, writes the results to four labels and hands the
 * same rectangle to the manager. Subscribe and Unsubscribe attach and detach the four event
 * handlers, which all end in Report, where events of other ads are dropped. Without a manager no
 * ad call is made and the ad counts as missing.
 */
using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The menu's panel for one banner slot: create, show, hide and dispose by hand, the screen and banner sizes the
/// banner geometry computed, a new placement whenever the screen turns, and the banner's events.
/// </summary>
public class TessarUIBannerManager : PlacedAdPanel
{
    /// <summary>Where the next banner placement of any banner panel goes; Bottom until the settings screen sets it.</summary>
    public static BannerRectangle.BannerPosition bannerPosition = BannerRectangle.BannerPosition.Bottom;

    /// <summary>
    /// Place rewrites this label and the three after it; one left unset is skipped by SetText.
    /// </summary>
    public UiText? screenWidthLabel;

    public UiText? screenHeightLabel;

    public UiText? bannerWidthLabel;

    public UiText? bannerHeightLabel;

    /// <summary>The panel's banner geometry, made when the panel wakes (the tablet decision is taken then).</summary>
    public BannerRectangle? bannerRectangle;

    protected override string AdWord => "banner";

    public void HandleAdClicked(object sender, EventArgs args) => Report(sender, nameof(HandleAdClicked), "Ad clicked.", false);

    public void HandleAdDisplayed(object sender, EventArgs args) => Report(sender, "HandleOnAdDisplayed", "Ad displayed.", true);

    public void HandleAdFailedToDisplay(object sender, EventArgs args) => Report(sender, nameof(HandleAdFailedToDisplay), "Ad failed to display.", true);

    /// <summary>
    /// The stage is read through a null check, so missing args still give a message, with nothing
    /// between the quotes.
    /// </summary>
    public void HandleAdFailedMemoryThreshold(object sender, AdEventArgs args) =>
        Report(sender, nameof(HandleAdFailedMemoryThreshold), string.Format(CultureInfo.InvariantCulture, "Ad failed to display: low memory at '{0}'", args?.Stage), false);

    /// <summary>Back to Bottom (tests).</summary>
    internal static void ResetShared() => bannerPosition = BannerRectangle.BannerPosition.Bottom;

    protected override void OnCreate()
    {
        // Made before the base runs, so whatever the base sets off on creation already finds the
        // geometry.
        bannerRectangle = new BannerRectangle();
        base.OnCreate();
    }

    protected override bool AdExists() => Manager?.IsBannerAdExists(slotName) == true;

    protected override void CreateAd() => Manager?.CreateBannerAd(slotName);

    protected override void Place()
    {
        // Covers a Place that comes before OnCreate has run; otherwise the existing geometry is
        // reused.
        var rectangle = bannerRectangle ??= new BannerRectangle();
        rectangle.SetBannerPosition(bannerPosition);
        // The labels and the manager below read what this computes, so it has to run before them.
        rectangle.CalculateDimensions(Commons.UseSafeAreaForBanners);
        EngineLog.Log(rectangle.ToString());
        SetText(screenWidthLabel, "Screen Width: {0}", rectangle.ScreenWidthInPoints);
        SetText(screenHeightLabel, "Screen Height: {0}", rectangle.ScreenHeightInPoints);
        SetText(bannerWidthLabel, "Banner Width: {0}", rectangle.Width);
        SetText(bannerHeightLabel, "Banner Height: {0}", rectangle.Height);
        Manager?.SetBannerPosition(slotName, rectangle);
    }

    protected override void ShowAd() => Manager?.ShowBannerAd(slotName);

    protected override void HideAd() => Manager?.HideBannerAd(slotName);

    protected override void DestroyAd() => Manager?.DestroyBannerAd(slotName);

    protected override void Subscribe(TessarManager manager)
    {
        manager.OnBannerAdClicked?.AddListener(HandleAdClicked);
        manager.OnBannerAdDisplayed?.AddListener(HandleAdDisplayed);
        manager.OnBannerAdFailedToDisplay?.AddListener(HandleAdFailedToDisplay);
        manager.OnBannerAdFailedMemoryThreshold?.AddListener(HandleAdFailedMemoryThreshold);
    }

    /// <summary>
    /// Must mirror Subscribe line for line: a handler left out here would keep being called after
    /// the panel has let go of the manager.
    /// </summary>
    protected override void Unsubscribe(TessarManager manager)
    {
        manager.OnBannerAdClicked?.RemoveListener(HandleAdClicked);
        manager.OnBannerAdDisplayed?.RemoveListener(HandleAdDisplayed);
        manager.OnBannerAdFailedToDisplay?.RemoveListener(HandleAdFailedToDisplay);
        manager.OnBannerAdFailedMemoryThreshold?.RemoveListener(HandleAdFailedMemoryThreshold);
    }

    private static void SetText(UiText? label, string format, int value)
    {
        if (label != null)
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, format, value);
        }
    }

    /// <summary>
    /// The message is passed on as a format argument, not as the format, so braces in it are
    /// printed as they stand. With byAutomationType the UI type comes from
    /// Commons.GetAutomationUIType(); otherwise it is a toast.
    /// </summary>
    private void Report(object sender, string eventName, string message, bool byAutomationType)
    {
        if (!IsOwnAd(sender))
        {
            return;
        }

        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "TessarUIBannerManager: {0} {1}", eventName, message));
        Commons.ShowDebugUI(byAutomationType ? Commons.GetAutomationUIType() : Commons.DebugUIType.Toast, message);
    }
}
