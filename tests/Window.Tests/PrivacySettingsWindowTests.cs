using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Kxt.Common;
using Xunit;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Tumbra.Window.Tests;

/// <summary>
/// The privacy settings of a started game in the window, used as a player would: the mouse and the keyboard through
/// the window system, the shipped dialogs, the back ends as loopback fakes.
/// </summary>
public sealed class PrivacySettingsWindowTests
{
    // A start-up talks to four fake back ends over HTTP; a loaded machine is given time, never a frame budget.
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(60);

    [XdotoolFact]
    public void APlayerGetsTheirDataByMailThenDeletesItAndTheQuitLeavesNoSaveStoreEntryOrAnalyticsFile()
    {
        ServiceLocator.Instance.Destroy();
        using var gateway = FakeSuiteGateway.Start();
        using var parent = FakeParentApi.Start();
        parent.Country = "us";
        using var backend = FakeComplianceBackend.Start();
        using var instruments = FakeInstrumentsBackend.Start();
        instruments.InCalifornia = false;
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, gateway.BaseUrl);
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, parent.BaseUrl);
        System.Environment.SetEnvironmentVariable(ComplianceServiceConsts.Context.SecretVariable, FakeComplianceBackend.DefaultSharedSecret);
        try
        {
            using var session = new WindowSession();
            var runtime = session.Runtime;
            runtime.App.SystemLocale = "en_US";
            runtime.App.SystemLanguage = SystemLanguage.English;
            runtime.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            ApplicationInfo.RefreshCurrentLocale();
            var window = Xdotool.Run("search", "--name", "^Tumbra window test$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

            // A player who accepted the terms before: the start goes straight to the game.
            var startup = StartupProgress.Start();
            var db = GameServices.GetDB();
            db.SetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, true, true);
            db.SetString(ComplianceServiceConsts.PersistencyOriginalLocale, "en_US", true);
            session.StepUntil(() => startup.GameStarted, "the game's start", timeout: StartUpLimit);
            var compliance = (ComplianceService)ServiceLocator.Instance.GetService<IComplianceService>();

            // Show my data's close cross hides it with the close action; nothing was queued behind it, so the
            // player is back in the game, as the settings' own cross leaves them.
            var controller = OpenSettings(session, compliance);
            var hidden = new List<(DialogType Type, bool Closed)>();
            controller.OnHide += (type, closed) => hidden.Add((type, closed));
            Click(session, window, Dialog<PrivacySettingsDialog>(controller, DialogType.PrivacySettings).showMyDataButton!);
            WaitFor(session, controller, DialogType.ShowMyData);
            Pixels.Keep(session.Host.CaptureFrame(), "privacy-show-my-data");
            Click(session, window, Dialog<ShowMyDataDialog>(controller, DialogType.ShowMyData).closeButton!);
            Assert.True(session.Host.RunFrames(10));
            Pixels.Keep(session.Host.CaptureFrame(), "privacy-show-my-data-closed");
            Assert.Equal([(DialogType.PrivacySettings, false), (DialogType.ShowMyData, true)], hidden);
            Assert.Equal(DialogType.None, controller.CurrentDialogType);
            Assert.False(controller.SceneObject.ActiveSelf, "no dialog is left on screen");

            // Show my data: the address, the code from the mail, the success.
            controller = OpenSettings(session, compliance);
            Click(session, window, Dialog<PrivacySettingsDialog>(controller, DialogType.PrivacySettings).showMyDataButton!);
            WaitFor(session, controller, DialogType.ShowMyData);
            var showMyData = Dialog<ShowMyDataDialog>(controller, DialogType.ShowMyData);
            Click(session, window, showMyData.emailInputField!);
            Xdotool.TypeWhileRunning(session.Host, window, "player@example.com");
            Assert.Equal("player@example.com", showMyData.emailInputField!.Text);
            Pixels.Keep(session.Host.CaptureFrame(), "privacy-show-my-data-typed");
            Click(session, window, showMyData.submitButton!);
            WaitFor(session, controller, DialogType.Confirmation);
            var confirmation = Dialog<ConfirmationDialog>(controller, DialogType.Confirmation);
            Click(session, window, confirmation.codeInputField!);
            Xdotool.TypeWhileRunning(session.Host, window, "123456");
            Click(session, window, confirmation.submitButton!);
            WaitFor(session, controller, DialogType.Success);
            Pixels.Keep(session.Host.CaptureFrame(), "privacy-success");

            var verify = backend.Requests.Last(r => r.Path.EndsWith("/personal-data/verify-email", StringComparison.Ordinal)).JsonBody();
            Assert.Equal(("player@example.com", "123456"), (verify.GetProperty("email").GetString(), verify.GetProperty("emailVerificationCode").GetString()));
            Assert.Equal("player@example.com", backend.Requests.Single(r => r.Path.EndsWith("/personal-data/show", StringComparison.Ordinal)).JsonBody().GetProperty("email").GetString());
            Click(session, window, Dialog<SuccessDialog>(controller, DialogType.Success).okButton!);
            Assert.Equal(DialogType.None, controller.CurrentDialogType);

            // Delete my data: yes, yes, the goodbye, and its OK quits.
            controller = OpenSettings(session, compliance);
            Click(session, window, Dialog<PrivacySettingsDialog>(controller, DialogType.PrivacySettings).deleteMyDataButton!);
            WaitFor(session, controller, DialogType.DeleteMyData);
            Click(session, window, Dialog<DeleteMyDataDialog>(controller, DialogType.DeleteMyData).yesButton!);
            WaitFor(session, controller, DialogType.DeleteMyDataConfirmation);
            Click(session, window, Dialog<DeleteMyDataConfirmationDialog>(controller, DialogType.DeleteMyDataConfirmation).yesButton!);
            WaitFor(session, controller, DialogType.DeletedData);
            Pixels.Keep(session.Host.CaptureFrame(), "privacy-deleted-data");
            Assert.Single(backend.Requests, r => r.Path.EndsWith("/personal-data/delete", StringComparison.Ordinal));
            Assert.False(runtime.HasQuit);

            ClickAt(window, Dialog<DeletedDataDialog>(controller, DialogType.DeletedData).okButton!);
            for (var i = 0; i < 10 && session.Host.RunFrames(1); i++)
            {
            }

            Assert.True(runtime.HasQuit, "the OK of the goodbye quits");

            // What the quit left in the data folder: an empty store, no analytics file.
            var store = JsonDocument.Parse(File.ReadAllText(session.File(PreferenceStore.DefaultFileName)));
            Assert.Equal(0, store.RootElement.GetProperty("entries").GetArrayLength());
            Assert.DoesNotContain(Directory.EnumerateFiles(session.DataPath), f => Path.GetFileName(f).StartsWith("velmor_analytics", StringComparison.Ordinal));
        }
        finally
        {
            ProcessState.ForgetBackendsAndLocale();
        }
    }

    private static ComplianceDialogController OpenSettings(WindowSession session, ComplianceService compliance)
    {
        compliance.ShowPrivacyPolicySettings();
        var controller = compliance.DialogController!;
        WaitFor(session, controller, DialogType.PrivacySettings);
        Pixels.Keep(session.Host.CaptureFrame(), "privacy-settings-opened");
        return controller;
    }

    private static T Dialog<T>(ComplianceDialogController controller, DialogType type)
        where T : CanvasAwareDialog => controller.GetSceneObject(type)!.GetBehaviour<T>()!;

    /// <summary>Steps until the dialog is on screen, then a few frames more so it is drawn and takes the pointer.</summary>
    private static void WaitFor(WindowSession session, ComplianceDialogController controller, DialogType type)
    {
        session.StepUntil(() => controller.CurrentDialogType == type && !controller.loadingIndicator!.ActiveSelf, type.ToString(), timeout: StartUpLimit);
        Assert.True(session.Host.RunFrames(3));
    }

    /// <summary>Clicks an element's centre through the window system, then lets the press and the release run.</summary>
    private static void Click(WindowSession session, string window, Behaviour element)
    {
        ClickAt(window, element);
        Assert.True(session.Host.RunFrames(4));
    }

    private static void ClickAt(string window, Behaviour element)
    {
        Assert.True(element.SceneObject.ActiveInHierarchy, element.SceneObject.Name + " is not on screen.");
        var canvas = element.SceneObject.GetBehaviourInParent<Canvas>()!;
        var at = canvas.CanvasToScreen(UiRect.GetCanvasRect(element.SceneObject).Center);
        _ = Xdotool.Run("mousemove", "--window", window, ((int)MathF.Round(at.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(at.Y)).ToString(CultureInfo.InvariantCulture));
        _ = Xdotool.Run("click", "1");

        // Both events are in the X server's hands; give them time to reach the window before the next frame.
        Thread.Sleep(60);
    }
}
