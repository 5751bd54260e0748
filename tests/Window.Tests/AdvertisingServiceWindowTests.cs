/*
 * Runs the advertising service inside a window session and judges it by pixels read back from
 * captured frames. Both tests follow one path: clear process state, install a desktop interop on
 * the native bridge, register the ad SDK on that interop, build the ads context, load the
 * services, then wait for initialization before asking for an ad. The bridge, context store and
 * service locator are reached through statics, so the tests share them, and each one resets state
 * before its setup and again in its finally block.
 */
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using Velmora.Framework.Services.Kxt.KxId;
using Tumbra.TestSupport;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Window.Tests;

public sealed class AdvertisingServiceWindowTests
{
    [DisplayFact]
    public void The_services_banner_shows_its_strip_at_the_top_inside_the_safe_area()
    {
        using var session = new WindowSession();
        ProcessState.LeaveNothingBehind();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            // Registered on the very interop instance the bridge now holds, so the calls inspected
            // later are the ones this session made.
            var sdk = AdSdk.Register(interop);
            var camera = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
            // This clear colour is the reference for visible game: the pixel checks below compare
            // against 120, 170, 220.
            camera.BackgroundColor = Color.FromBytes(120, 170, 220);
            // The checks below treat row 60 as the upper edge of the safe area, so 60 here and the
            // numbers there must change together.
            session.Runtime.Screen.SetSafeArea(new Rect(0, 60, 540, 860));
            var context = ContextStore.GetInstance();
            AdsContext.Builder.Create(context).SetTessarAppId("window-app").SetAdmob("admob-id").SetAppLovin("applovin-key")
                .AppendAdSlot("MOB_TUMBRA_BAN", AdType.BannerAd);
            var service = new AdvertisingService();
            // The casts to IService give the pairs one common type; without them the array's
            // element type could not be inferred.
            ServiceLocator.Instance.LoadServices(new[]
            {
                KeyValuePair.Create(typeof(IKxIdService), (IService)new KxIdAtHand()),
                KeyValuePair.Create(typeof(IComplianceService), (IService)new ComplianceServiceDouble()),
                KeyValuePair.Create(typeof(IAdvertisingService), (IService)service),
            });
            Assert.True(session.RunUntil(() => service.IsInitialized));

            service.BannerAd!.Show();
            // Waits for the banner to exist, then runs three more frames so that the capture is
            // taken after it has been drawn.
            Assert.True(session.RunUntil(() => service.BannerAd.Exists()));
            session.Host.RunFrames(3);

            var frame = Pixels.Keep(session.Host.CaptureFrame(), "advertising-service-banner");
            // Exactly one show call is accepted, and its argument at index 3 is the strip's top
            // row in pixels.
            var shown = Assert.Single(sdk.Calls, c => c.Method == "showBannerAd");
            var top = (int)shown.Arguments[3]!;
            Assert.InRange(top, 60, 200);
            // Samples four pixels either side of the edge, in the middle of the 540 pixel width.
            // With top at 60 that means rows 64 and 56; with a lower strip, the fixed row 56 is
            // checked separately.
            Assert.True(Pixels.Near(frame.GetPixel32(270, top + 4), 255, 214, 64, 4), "the strip starts where it was placed");
            Assert.True(Pixels.Near(frame.GetPixel32(270, top - 4), 120, 170, 220, 4), "nothing above it");
            Assert.True(Pixels.Near(frame.GetPixel32(270, 56), 120, 170, 220, 4), "nothing above the safe area");
            Assert.True(Pixels.Near(frame.GetPixel32(270, 480), 120, 170, 220, 4), "the game below stays visible");
        }
        finally
        {
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    [DisplayFact]
    public void An_interstitial_shows_over_the_game_and_closes()
    {
        using var session = new WindowSession();
        ProcessState.LeaveNothingBehind();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            var sdk = AdSdk.Register(interop);
            var camera = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
            camera.BackgroundColor = Color.FromBytes(120, 170, 220);
            AdsContext.Builder.Create(ContextStore.GetInstance()).SetTessarAppId("window-app").SetAdmob("admob-id").SetAppLovin("applovin-key")
                .AppendAdSlot("MOB_TUMBRA_INT", AdType.InterstitialAd);
            var service = new AdvertisingService();
            ServiceLocator.Instance.LoadServices(new[]
            {
                KeyValuePair.Create(typeof(IKxIdService), (IService)new KxIdAtHand()),
                KeyValuePair.Create(typeof(IComplianceService), (IService)new ComplianceServiceDouble()),
                KeyValuePair.Create(typeof(IAdvertisingService), (IService)service),
            });
            Assert.True(session.RunUntil(() => service.IsInitialized));
            var interstitial = service.InterstitialAd!;
            var outcomes = new List<bool>();
            // Loads the ad and waits for it first, so that the call below has one to show rather
            // than one to fetch.
            interstitial.Precache();
            Assert.True(session.RunUntil(interstitial.IsAvailable));

            // The list keeps each reported result, so the final comparison fails on a false result
            // and also on a second callback.
            interstitial.CreateGuardFailedToDisplayZone((success, _, _) => outcomes.Add(success)).ShowIfAvailableOrPrecache("GAMEOVER");
            Assert.True(session.RunUntil(() => sdk.Showing != null));
            session.Host.RunFrames(3);
            var showing = Pixels.Keep(session.Host.CaptureFrame(), "advertising-service-interstitial");
            // Being a negated check, the wider tolerance makes it stricter: the corner must differ
            // from the game's colour by more than a small shade.
            Assert.False(Pixels.Near(showing.GetPixel32(10, 10), 120, 170, 220, 10), "the ad covers the game");

            sdk.CloseShowingAd();
            Assert.True(session.RunUntil(() => outcomes.Count > 0));
            session.Host.RunFrames(3);
            var closed = Pixels.Keep(session.Host.CaptureFrame(), "advertising-service-interstitial-closed");

            Assert.Equal(new[] { true }, outcomes);
            Assert.True(Pixels.Near(closed.GetPixel32(10, 10), 120, 170, 220, 4), "the game is back");
            Assert.False(interstitial.Exists());
        }
        finally
        {
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    /// <summary>
    /// Answers at once with a fixed id: the success callback runs inside Get, a null one is
    /// skipped, and the error callback is never invoked.
    /// </summary>
    private sealed class KxIdAtHand : AbstractService, IKxIdService
    {
        public void Get(Action<string>? onSuccess, Action? onError) => onSuccess?.Invoke("kx-window");

        public Task<string?> GetAsync() => Task.FromResult<string?>("kx-window");

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }
}
