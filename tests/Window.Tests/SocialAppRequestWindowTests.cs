using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class SocialAppRequestWindowTests
{
    [DisplayFact]
    public void The_app_request_dialog_shows_over_the_game_and_its_send_button_sends_to_the_recipients()
    {
        using var session = new WindowSession();
        // Clears what earlier tests may have left in the process; the finally block does the same
        // for later ones.
        ProcessState.LeaveNothingBehind();
        try
        {
            var camera = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
            // A known flat colour, so one pixel at (10, 10) tells whether the backdrop is dimming
            // the game or has gone.
            camera.BackgroundColor = Color.FromBytes(120, 170, 220);
            ServiceLocator.Instance.LoadServices(
            [
                new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
                new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), new TrackingAtHand()),
            ]);
            var service = new FacebookService(null, null, false);
            service.Initialize();
            var sdk = SocialSdk.Instance;
            // Initialize does not finish on the spot, so the session runs until the SDK reports
            // ready.
            Assert.True(session.RunUntil(() => sdk.IsInitialized, 600));
            var outcomes = new List<string>();

            // "cy" is both a recipient and in the second list, which leaves it out, so the
            // expected result is "ann,bo". A failure adds "failed", ending the later wait at once
            // with a readable mismatch.
            service.SendAppRequest("Help me clear level 12!", ["ann", "bo", "cy"], new { level = 12 }, null, ["cy"], r => outcomes.Add(string.Join(",", r)), () => outcomes.Add("failed"));
            session.Host.RunFrames(3);
            var shown = Pixels.Keep(session.Host.CaptureFrame(), "social-app-request-dialog");

            Assert.True(sdk.IsAppRequestDialogShowing);
            Assert.Empty(outcomes);
            var canvas = sdk.AppRequestDialogCanvas!;
            // Canvas rectangles are turned into screen rectangles, so the layout check, the pixel
            // sample and the press all use the same coordinates.
            var send = canvas.CanvasToScreen(UiRect.GetCanvasRect(sdk.AppRequestSendButton!.SceneObject));
            var cancel = canvas.CanvasToScreen(UiRect.GetCanvasRect(sdk.AppRequestCancelButton!.SceneObject));
            Assert.True(send.X > cancel.XMax, "send sits right of cancel");
            // Eight pixels in from the rectangle's corner, on the button's own colour and away
            // from its centre.
            var green = shown.GetPixel32((int)send.X + 8, (int)send.Y + 8);
            Assert.True(Pixels.Near(green, 66, 183, 42, 6), "the send button is drawn where it takes presses: " + green + " at " + send);
            // Finds the header by its colour alone; the box around the matching pixels gives its
            // width, between 400 and 460 pixels.
            var header = Pixels.Bounds(shown, p => Pixels.Near(p, 59, 89, 152, 4));
            Assert.NotNull(header);
            Assert.InRange(header!.Value.R - header.Value.L, 400, 460);
            Assert.False(Pixels.Near(shown.GetPixel32(10, 10), 120, 170, 220, 10), "the backdrop dims the game");

            var at = send.Center;
            session.Runtime.Input.QueuePointerDown(at);
            session.Runtime.Input.QueuePointerUp(at);
            Assert.True(session.RunUntil(() => outcomes.Count > 0, 600));
            session.Host.RunFrames(3);
            var closed = Pixels.Keep(session.Host.CaptureFrame(), "social-app-request-dialog-closed");

            Assert.Equal(["ann,bo"], outcomes);
            Assert.False(sdk.IsAppRequestDialogShowing);
            Assert.True(Pixels.Near(closed.GetPixel32(10, 10), 120, 170, 220, 4), "the game is back");
            // The anonymous object arrives as JSON text, and Single also requires that exactly one
            // request was logged.
            Assert.Equal("{\"level\":12}", sdk.AppRequestLog.Single().Data);
        }
        finally
        {
            ProcessState.LeaveNothingBehind();
        }
    }

    // App-tracking consent granted: the social service uses its standard login.
    private sealed class TrackingAtHand : AbstractService, IPALXCoreComplianceService
    {
        /// <summary>
        /// Empty accessors satisfy the interface while dropping the handlers: neither event is ever
        /// raised, so a caller must read the state instead of waiting for a change.
        /// </summary>
        public event Action? OnServiceInitialized { add { } remove { } }

        public event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged { add { } remove { } }

        /// <summary>
        /// True from the start, as nothing here has to load.
        /// </summary>
        public bool Initialized => true;

        public IPALXPersonalDataAccessService? PersonalDataAccessService => null;

        /// <summary>
        /// This answer, the authorised one and the status below describe one state and must be
        /// changed together.
        /// </summary>
        public bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() => false;

        public bool IsAppleAppTrackingTransparencyConsentAuthorized() => true;

        public AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus() => AppTrackingAuthorizationStatus.Authorized;

        public bool IsAnalyticsMMPSDKLoadAuthorized() => true;

        public bool IsIDFAAccessAuthorized() => true;

        /// <summary>
        /// Reports the onboarding as already shown, so a caller has no reason to present it; the
        /// popup methods below do nothing.
        /// </summary>
        public bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore() => true;

        public bool IsAppleAppTrackingSupportedOnCurrentDevice() => false;

        public void ShowAppleAppTrackingTransparencyPopup(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController) { }

        public void RequestUserConsentForAppleAppTrackingTransparency(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController) { }

        public void OpenAppleAppTrackingTransparencyPreferencesInSettings() { }

        public void Awake() { }

        public void Start() { }

        public void Destroy() { }
    }
}
