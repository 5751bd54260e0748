/*
 * Draws the simulated SDK's ads: one full-screen test ad at a time, and a strip per banner, each
 * on its own canvas kept across scene loads. ShowOverlay builds the full-screen view and fills the
 * overlay fields, which HideOverlay clears together. While an ad is showing, Tick adds the frame's
 * time and calls UpdateOverlay to refresh the countdown. The close button and the driver's
 * back-key check both end in CloseShowingAd, which hides the view and goes on to the dismissal.
 * Register and Reset call CloseViews to take everything down.
 */
using System.Globalization;
using System.Numerics;
using Tumbra.Engine;
using static Tumbra.Engine.StandInPanel;

namespace Tumbra.AdSdkStandIn;

public sealed partial class AdSdk
{
    /// <summary>Drawn above the game's canvases; the banner strip just below the full-screen ad.</summary>
    public const int OverlaySortingOrder = 30000;

    /// <summary>
    /// Maps each banner to the root object of its strip; an entry is the only handle by which that
    /// strip is later destroyed.
    /// </summary>
    private readonly Dictionary<StandInNativeObject, SceneObject> bannerViews = new();
    private Canvas? overlay;
    private UiText? overlayCountdown;
    private UiText? overlayInfo;
    private UiButton? overlayClose;

    /// <summary>The full-screen test ad's close button, for tests that click it.</summary>
    internal UiButton? CloseButton => overlayClose;

    /// <summary>The banner strips on screen.</summary>
    internal IReadOnlyCollection<SceneObject> BannerViews => bannerViews.Values;

    /// <summary>
    /// Showing should be set before this runs: the closing UpdateOverlay returns early without it,
    /// leaving the countdown blank until a later Tick.
    /// </summary>
    private void ShowOverlay(StandInNativeObject ad, string? surfaceName)
    {
        // The root outlives scene loads, so an earlier overlay not destroyed here would stay on
        // screen with no field pointing to it.
        HideOverlay();
        var root = new SceneObject("AdSdk test ad");
        root.KeepAcrossSceneLoads();
        overlay = root.AddBehaviour<Canvas>();
        overlay.SortingOrder = OverlaySortingOrder;
        overlay.ReferenceResolution = new Vector2(1080f, 1920f);
        overlay.CapturesBackKey = true;

        // The backdrop is a button that does nothing: it takes every press, so none reaches the game beneath.
        var backdrop = Child(root, "backdrop");
        backdrop.AddBehaviour<UiRect>().Stretch();
        backdrop.AddBehaviour<UiImage>().Color = Color.FromBytes(18, 22, 38, 235);
        backdrop.AddBehaviour<UiButton>().PressedTint = Color.White;

        var card = Child(root, "card");
        card.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 1100f), Vector2.Zero);
        card.AddBehaviour<UiImage>().Color = Color.FromBytes(250, 246, 232);

        Label(card, "title", "TEST AD", 96, new Vector2(0f, 380f), Color.FromBytes(220, 70, 40));
        overlayInfo = Label(card, "info", Describe(ad, surfaceName), 44, new Vector2(0f, 150f), Color.FromBytes(40, 40, 60));
        overlayCountdown = Label(card, "countdown", string.Empty, 56, new Vector2(0f, -80f), Color.FromBytes(30, 110, 60));
        Label(card, "note", "Simulated on the desktop · no network", 32, new Vector2(0f, -220f), Color.FromBytes(110, 110, 120));

        var close = Child(card, "close");
        close.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(420f, 140f), new Vector2(0f, 80f), new Vector2(0.5f, 0f));
        close.AddBehaviour<UiImage>().Color = Color.FromBytes(60, 90, 200);
        overlayClose = close.AddBehaviour<UiButton>();
        overlayClose.Clicked.AddListener(CloseShowingAd);
        Label(close, "label", "Close  (Esc)", 48, Vector2.Zero, Color.White);
        UpdateOverlay();
    }

    private void UpdateOverlay()
    {
        if (overlayCountdown == null || Showing == null)
        {
            return;
        }

        // Only a rewarded ad is timed; other kinds can be closed at once without losing anything.
        if (Showing.Kind != "rewarded")
        {
            overlayCountdown.Text = "Close when you like";
            return;
        }

        // Rounded up, so with 5 seconds required and 0.8 elapsed, 4.2 are left and the text says 5
        // s. At exactly zero it turns to earned, the same boundary CloseShowingAd tests with >=.
        var left = RewardedSeconds - ShowingElapsed;
        overlayCountdown.Text = left > 0f
            ? "Reward in " + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s"
            : "Reward earned";
    }

    private void HideOverlay()
    {
        if (overlay != null)
        {
            overlay.SceneObject.Destroy();
        }

        // With the countdown null, UpdateOverlay does nothing, and CloseButton reports no button.
        overlay = null;
        overlayCountdown = null;
        overlayInfo = null;
        overlayClose = null;
    }

    /// <summary>
    /// The text is built once per overlay, so the call count is the one at showing time. Kind must
    /// not be empty, as its first letter is read to capitalise it.
    /// </summary>
    private string Describe(StandInNativeObject ad, string? surfaceName) =>
        char.ToUpperInvariant(ad.Kind[0]) + ad.Kind[1..] + " ad\nslot " + (ad.SlotName ?? "none") + "\nsurface " + (string.IsNullOrEmpty(surfaceName) ? "none" : surfaceName)
        + "\n" + Calls.Count.ToString(CultureInfo.InvariantCulture) + " SDK calls so far";

    private void ShowBanner(StandInNativeObject banner, int x, int y, int width, int height)
    {
        // Showing the same banner again replaces its strip; otherwise the assignment at the end
        // would drop the old root while it is still drawn.
        HideBanner(banner);
        var root = new SceneObject("AdSdk banner " + banner.SlotName);
        root.KeepAcrossSceneLoads();
        var canvas = root.AddBehaviour<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder - 1;

        // The SDK is given the strip in pixels from the top left; this canvas counts pixels from the bottom left.
        var screenHeight = EngineRuntime.Current.Screen.Height;
        var strip = Child(root, "strip");
        // The offset is to the strip's bottom edge: on a 1920-pixel-high screen, y 100 and height
        // 150 give 1920 - 100 - 150 = 1670. It is worked out once, when the strip is built.
        strip.AddBehaviour<UiRect>().Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, screenHeight - y - height), Vector2.Zero);
        strip.AddBehaviour<UiImage>().Color = Color.FromBytes(255, 214, 64);
        // Text size follows the strip with a floor of 10: height 150 gives 50, while height 20
        // gives 6 and is raised to 10.
        var label = Label(strip, "label", "TEST BANNER · " + banner.SlotName, Math.Max(10, height / 3), Vector2.Zero, Color.FromBytes(40, 30, 10));
        label.UiRect.Stretch();
        bannerViews[banner] = root;
    }

    /// <summary>
    /// A null banner, or one with no strip on screen, is ignored.
    /// </summary>
    private void HideBanner(StandInNativeObject? banner)
    {
        if (banner != null && bannerViews.Remove(banner, out var view))
        {
            view.Destroy();
        }
    }

    /// <summary>
    /// Unlike CloseShowingAd, this never calls Dismissed, so a showing ad ends here without a
    /// dismissal being reported.
    /// </summary>
    private void CloseViews()
    {
        HideOverlay();
        foreach (var view in bannerViews.Values)
        {
            if (view.IsAlive)
            {
                view.Destroy();
            }
        }

        bannerViews.Clear();
        // Stops Tick from counting time for an ad whose view is gone.
        Showing = null;
    }
}
