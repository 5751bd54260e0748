/*
 * Checks how the settings screen, the preference store and the ad manager depend on each other.
 * The constructor prepares an SDK and a manager that is not yet initialized; a test then fills the
 * store if it needs to, and opens the screen with AddSettings, which reads the store. Changing a
 * control runs its handler, which may store, save, toast or act on the manager, while
 * SetSettingsFromPrefs pushes the stored values to the manager as a separate step.
 */
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.DebugMenu;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;
using static Kelvane.Ads.Engine.DebugMenu.TessarUISettingsManager;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom and before the constructor body, so the host
    /// exists by the time the menu is made.
    /// </summary>
    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;
    private readonly TessarManager manager;
    private readonly MenuFixture menu = new();
    private readonly UIToastManager toasts;

    public SettingsScreenTests()
    {
        AdRegistries.Reset();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager());
        toasts = menu.AddToasts();
    }

    private PreferenceStore Prefs => host.Runtime.Preferences;

    /// <summary>
    /// Gives the toast on screen, then the waiting ones; the Where drops the label's text when no
    /// toast is showing.
    /// </summary>
    private List<string> Toasted => new[] { toasts.messageLabel!.Text }.Where(_ => toasts.isToasting).Concat(toasts.messages.Select(m => m.message)).ToList();

    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_fresh_store_shows_the_defaults_and_applying_it_changes_nothing()
    {
        var screen = menu.AddSettings();
        // A copy, so that the comparison at the end sees any key added in between.
        var keysBefore = Prefs.Keys.ToList();

        Assert.Equal(new[] { "staging", "production" }, screen.kxapEnvironmentDropdown!.Options);
        Assert.Equal(new[] { "gam", "helium", "admob" }, screen.mediatorDropdown!.Options);
        Assert.Equal("production", screen.kxapEnvironmentDropdown.SelectedText);
        Assert.Equal("gam", screen.mediatorDropdown.SelectedText);
        Assert.Equal(
            new[] { true, true, false, true, true, true, true },
            new[]
            {
                screen.developmentModeToggle!.IsOn, screen.continueLoadingI12Toggle!.IsOn, screen.automatedInAppPurchaseTrackingEnabledToggle!.IsOn,
                screen.networksTestModeEnabledToggle!.IsOn, screen.automationDialogEnabledToggle!.IsOn, screen.useSafeAreaOnlyForBannersToggle!.IsOn,
                screen.tessarSDKEnabledToggle!.IsOn,
            });
        Assert.True(isTessarSDKEnabled());

        // Showing the stored values raised no handler: nothing stored, nothing toasted.
        Assert.Empty(Prefs.Keys);
        Assert.Empty(Toasted);

        // Emptied so that the later check covers only what applying the settings sends to the SDK.
        sdk.Calls.Clear();
        var before = (manager.Environment, manager.DefaultMediator, manager.ContinueLoadingI12Enabled, manager.AutomatedInAppPurchaseTrackingEnabled, manager.NetworksTestModeEnabled);
        // With nothing stored, each setting falls back to a default that equals the manager's
        // current value, so the two tuples match.
        SetSettingsFromPrefs();
        Assert.Equal(before, (manager.Environment, manager.DefaultMediator, manager.ContinueLoadingI12Enabled, manager.AutomatedInAppPurchaseTrackingEnabled, manager.NetworksTestModeEnabled));
        Assert.Empty(sdk.Calls);
        Assert.Equal(keysBefore, Prefs.Keys);
    }

    [Fact]
    public void Choosing_the_stored_mediator_does_nothing_and_another_is_stored_saved_and_toasted()
    {
        var screen = menu.AddSettings();
        var saves = Prefs.SaveCount;

        // Nothing is stored yet, but the screen shows gam as the default. Choosing it counts as
        // unchanged, so not even the key is written.
        screen.OnMediatorSelected(screen.mediatorDropdown!);
        Assert.False(Prefs.HasKey(MediatorKey));
        Assert.Empty(Toasted);

        // Setting Value runs the handler as a user's choice would. Index 1 in gam, helium, admob
        // is helium.
        screen.mediatorDropdown!.Value = 1;

        Assert.Equal("helium", Prefs.GetString(MediatorKey));
        Assert.Equal(saves + 1, Prefs.SaveCount);
        Assert.Equal(AdsRunner.Mediator.helium, manager.DefaultMediator);
        Assert.Equal(new[] { "Mediator changed to helium. Restart the app to use the new mediator." }, Toasted);

        // Now helium is the stored one: choosing it again is nothing.
        screen.OnMediatorSelected(screen.mediatorDropdown);
        // Still the one toast from the real change.
        Assert.Single(Toasted);
    }

    [Fact]
    public void The_environment_handler_rewrites_and_toasts_even_when_unchanged()
    {
        var screen = menu.AddSettings();

        // The handler is called with production still selected, which produces the first toast;
        // index 0 then selects staging and produces the second. The mediator handler, by contrast,
        // ignores an unchanged choice.
        screen.OnSettingsEnvironmentSelected(screen.kxapEnvironmentDropdown!);
        screen.kxapEnvironmentDropdown!.Value = 0;

        Assert.Equal("staging", Prefs.GetString(EnvironmentDropDownValueKey));
        Assert.Equal(AdsRunner.KXAPEnvironment.staging, manager.Environment);
        Assert.Equal(new[] { "Environment changed to production", "Environment changed to staging" }, Toasted);
    }

    [Fact]
    public void Switches_store_and_save_and_only_the_dialog_and_safe_area_switches_act_at_once()
    {
        var screen = menu.AddSettings();
        manager.InitializeSDKWithTessarContext(3, "app", null, "1.0");
        Assert.True(host.Host.StepUntil(() => manager.IsInitialized, maxFrames: 30));
        // Set to true on the running manager, so that the false stored below can be told apart
        // from the value in use.
        manager.SetContinueLoadingI12Enabled(true);
        var saves = Prefs.SaveCount;

        screen.automationDialogEnabledToggle!.IsOn = false;
        screen.useSafeAreaOnlyForBannersToggle!.IsOn = false;
        screen.continueLoadingI12Toggle!.IsOn = false;
        screen.tessarSDKEnabledToggle!.IsOn = false;

        Assert.False(Commons.ShowAutomationDialog);
        Assert.Equal(Commons.DebugUIType.Toast, Commons.GetAutomationUIType());
        Assert.False(Commons.UseSafeAreaForBanners);
        // The fallback is 1, so a 0 can only come from a stored value.
        Assert.Equal(0, Prefs.GetInt(AutomationDialogEnabledKey, 1));
        Assert.Equal(0, Prefs.GetInt(UseSafeAreaOnlyForBannersKey, 1));
        Assert.Equal(0, Prefs.GetInt(TessarSDKEnabledKey, 1));
        Assert.False(isTessarSDKEnabled());
        // Four switches were changed, and each handler saves once.
        Assert.Equal(saves + 4, Prefs.SaveCount);

        // The continue-loading switch reaches the running manager only when the stored settings are applied.
        Assert.True(manager.ContinueLoadingI12Enabled);
        // Applying the store is the step that carries the stored 0 over to the manager.
        SetSettingsFromPrefs();
        Assert.False(manager.ContinueLoadingI12Enabled);
        Assert.Contains(log.Messages(LogChannel.Log), m => m == "In ShowAutomationDialog Value:  false ");
    }

    [Fact]
    public void The_banner_position_drop_down_sets_the_shared_position_and_stores_nothing()
    {
        var screen = menu.AddSettings();
        Assert.Equal(0, screen.bannerLocationDropdown!.Value);

        screen.bannerLocationDropdown.Value = 1;
        // The position is held on the banner panel's type and not on one instance, so this screen
        // can set it with no banner panel open.
        Assert.Equal(BannerRectangle.BannerPosition.Top, TessarUIBannerManager.bannerPosition);
        screen.bannerLocationDropdown.Value = 2;
        Assert.Equal(BannerRectangle.BannerPosition.Middle, TessarUIBannerManager.bannerPosition);
        Assert.Empty(Prefs.Keys);
    }

    [Fact]
    public void Stored_values_are_shown_and_applied_and_a_name_that_is_no_option_leaves_the_drop_down_unselected()
    {
        Prefs.SetString(EnvironmentDropDownValueKey, "staging");
        // The option is spelled helium. Matching respects case, so this value finds no entry, and
        // the selection becomes -1 with an empty caption.
        Prefs.SetString(MediatorKey, "Helium");
        Prefs.SetInt(AutomationDialogEnabledKey, 0);
        Prefs.SetInt(AutomatedInAppPurchaseTrackingEnabledKey, 1);
        Prefs.SetInt(NetworksTestModeEnabledKey, 0);

        // The store has to be filled before this call, which is when the screen reads it.
        var screen = menu.AddSettings();

        Assert.Equal("staging", screen.kxapEnvironmentDropdown!.SelectedText);
        Assert.Equal(-1, screen.mediatorDropdown!.Value);
        Assert.Equal(-1, screen.mediator);
        Assert.Equal(string.Empty, screen.mediatorDropdown.CaptionText!.Text);
        Assert.False(screen.automationDialogEnabledToggle!.IsOn);
        Assert.False(Commons.ShowAutomationDialog);
        Assert.True(screen.automatedInAppPurchaseTrackingEnabledToggle!.IsOn);
        Assert.Empty(Toasted);
    }

    /// <summary>
    /// Enum.Parse would accept a number such as 1 or a list such as staging,production, so these
    /// cases show that only an exact single name passes. Gam fails on its capital letter.
    /// </summary>
    [Theory]
    [InlineData("qa", null)]
    [InlineData("1", null)]
    [InlineData("staging,production", null)]
    [InlineData("staging", "Gam")]
    public void A_stored_name_that_is_no_enumerator_stops_the_apply_at_its_step(string environment, string? mediator)
    {
        Prefs.SetString(EnvironmentDropDownValueKey, environment);
        Prefs.SetString(MediatorKey, mediator ?? "helium");
        // Stored so that there is a later step to miss: it is applied after the environment and
        // the mediator, and an exception in either leaves it out.
        Prefs.SetInt(ContinueLoadingI12Key, 1);
        var continueBefore = manager.ContinueLoadingI12Enabled;

        var error = Assert.Throws<ArgumentException>(SetSettingsFromPrefs);

        Assert.Contains(mediator ?? environment, error.Message, StringComparison.Ordinal);
        // Shows how far the apply came. A bad environment leaves production in place, and the
        // stored helium is never reached; with staging and Gam, the environment has already
        // changed when the mediator fails. Earlier steps are not rolled back.
        Assert.Equal(mediator == null ? AdsRunner.KXAPEnvironment.production : AdsRunner.KXAPEnvironment.staging, manager.Environment);
        Assert.Equal(AdsRunner.Mediator.gam, manager.DefaultMediator);
        Assert.Equal(continueBefore, manager.ContinueLoadingI12Enabled);
    }
}
