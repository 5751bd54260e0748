using System.Numerics;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class TestAdWindowTests
{
    [DisplayFact]
    public void A_banner_strip_and_a_rewarded_test_ad_show_and_closing_after_the_countdown_grants_credit()
    {
        using var session = new WindowSession();
        ResetAdEngine();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            var sdk = AdSdk.Register(interop);
            // Shortens the countdown to half a second; the wait before closing reads the same
            // property, so the two stay in step.
            sdk.RewardedSeconds = 0.5f;
            var camera = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
            camera.BackgroundColor = Color.FromBytes(120, 170, 220);
            var manager = new SceneObject(session.Runtime, "Ads").AddBehaviour(new TessarManager());
            var dismissed = new List<RewardedAdEventArgs>();
            // Subscribed before initialisation, so no dismissal can be missed; the list also
            // reveals a second one.
            manager.OnRewardedAdDismissedWithResult!.AddListener((_, e) => dismissed.Add(e));
            manager.InitializeSDKWithTessarContext(3, "window-test-app", null, "1.0");
            Assert.True(session.RunUntil(() => manager.IsInitialized));

            var rectangle = new BannerRectangle(BannerRectangle.BannerPosition.Bottom);
            // The rectangle must be calculated before it positions the banner and before its X and
            // Y are used for the pixel checks.
            rectangle.CalculateDimensions(false);
            manager.CreateBannerAd("banner");
            manager.SetBannerPosition("banner", rectangle);
            manager.ShowBannerAd("banner");
            manager.PrecacheRewardedAd("rv");
            // Showing the ad comes later, so precaching has to finish first.
            Assert.True(session.RunUntil(() => manager.IsRewardedAdAvailable("rv")));

            var banner = Pixels.Keep(session.Host.CaptureFrame(), "test-ad-banner");
            // Samples four pixels inside the strip's corner and then four above its top edge,
            // which pins the edge to within a few pixels.
            Assert.True(Pixels.Near(banner.GetPixel32(rectangle.X + 4, rectangle.Y + 4), 255, 214, 64, 4), "the strip fills its rectangle");
            Assert.True(Pixels.Near(banner.GetPixel32(rectangle.X + 4, rectangle.Y - 4), 120, 170, 220, 4), "nothing above it");

            manager.ShowRewardedAd("rv", "MAIN");
            Assert.True(session.RunUntil(() => sdk.Showing != null));
            session.Host.RunFrames(3);
            var showing = Pixels.Keep(session.Host.CaptureFrame(), "test-ad-rewarded");
            Assert.True(Pixels.Near(showing.GetPixel32(10, 10), 18, 22, 38, 20), "a dark backdrop covers the game");
            Assert.True(Pixels.Near(showing.GetPixel32(270, 480), 250, 246, 232, 6), "the card sits in the middle");

            // Closing is held back until the full countdown has passed, because the test expects
            // credit to be granted.
            Assert.True(session.RunUntil(() => sdk.ShowingElapsed >= sdk.RewardedSeconds));
            Pixels.Keep(session.Host.CaptureFrame(), "test-ad-rewarded-earned");
            var close = sdk.CloseButton!;
            var rect = close.GetCanvasRect();
            var canvas = close.SceneObject.GetBehaviourInParent<Canvas>()!;
            var centre = canvas.CanvasToScreen(rect.Center);
            // A real press at the button's centre, so the input path is tested along with the
            // close handler.
            session.Runtime.Input.QueuePointerDown(centre);
            session.Runtime.Input.QueuePointerUp(centre);
            Assert.True(session.RunUntil(() => dismissed.Count > 0));

            var result = Assert.Single(dismissed);
            Assert.True(result.DidReceiveCredit);
            Assert.Equal("MAIN", result.SurfaceName);
            Assert.Null(sdk.Showing);
        }
        finally
        {
            // The manager was created under this interop, so the bridge gets a fresh one for
            // whatever runs next.
            AdSdk.Reset();
            ResetAdEngine();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    /// <summary>
    /// These types keep static state across sessions; running this at both ends makes the test
    /// independent of order.
    /// </summary>
    private static void ResetAdEngine()
    {
        TessarManager.Reset();
        NativeInterface.Reset();
        AdsRunner.Reset();
        RewardedAd.ResetRegistry();
        BannerAd.ResetRegistry();
        Credit.Reset();
    }
}
