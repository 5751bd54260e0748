/*
 * Lets a tester change the ad engine's settings and keeps most of them in the preference store.
 * OnCreate fills two drop-downs from enums, shows the stored values silently and then attaches the
 * handlers, which write each change to the store and pass some straight on to the manager or to
 * static flags. Environment and mediator are stored by name, switches as 1 or 0.
 * SetSettingsFromPrefs and isTessarSDKEnabled are static and read the same keys without a screen,
 * which is how TestDemo configures the engine before initialising it. The banner position is held
 * only in a static field and is not stored.
 */
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The menu's settings screen: back-end environment, default mediator, seven switches kept in the preference store,
/// and the banner panel's position. Five of them reach the engine manager before the engine starts through
/// <see cref="SetSettingsFromPrefs"/>.
/// </summary>
/// <remarks>
/// The screen binds its controls to its handlers itself, once it has shown the stored values, so showing them raises
/// no handler. A stored environment or mediator that names no option leaves its drop-down unselected.
/// </remarks>
public class TessarUISettingsManager : Behaviour
{
    /// <summary>
    /// The key texts identify values saved by earlier runs; changing one makes the setting fall
    /// back to its default.
    /// </summary>
    public static readonly string DevelopmentModeEnabledKey = "Tessar.DevelopmentModeEnabled";
    public static readonly string ContinueLoadingI12Key = "Tessar.ContinueLoadingI12";
    public static readonly string MediatorKey = "Tessar.Mediator";
    /// <summary>
    /// Holds the option's text, not its index, so a stored choice survives a reordering of the
    /// options.
    /// </summary>
    public static readonly string EnvironmentDropDownValueKey = "Tessar.EnvironmentDropDownValue";
    public static readonly string AutomatedInAppPurchaseTrackingEnabledKey = "Tessar.AutomatedInAppPurchaseTrackingEnabled";
    public static readonly string AutomationDialogEnabledKey = "Tessar.AutomationDialogEnabled";
    public static readonly string UseSafeAreaOnlyForBannersKey = "Tessar.UseSafeAreaOnlyForBannersEnabled";
    public static readonly string NetworksTestModeEnabledKey = "Tessar.NetworksTestModeEnabled";
    public static readonly string TessarSDKEnabledKey = "Tessar.TessarSDKEnabled";

    /// <summary>
    /// These defaults only decide what the drop-downs show when nothing is stored;
    /// SetSettingsFromPrefs does not apply them. Using nameof ties them to enumerators, so a rename
    /// cannot leave them behind unnoticed.
    /// </summary>
    private const string DefaultEnvironment = nameof(AdsRunner.KXAPEnvironment.production);
    private const string DefaultMediator = nameof(AdsRunner.Mediator.gam);

    public UiDropdown? kxapEnvironmentDropdown;
    public UiDropdown? mediatorDropdown;
    public UiDropdown? bannerLocationDropdown;
    public UiToggle? developmentModeToggle;
    public UiToggle? continueLoadingI12Toggle;
    public UiToggle? automatedInAppPurchaseTrackingEnabledToggle;
    public UiToggle? networksTestModeEnabledToggle;
    public UiToggle? automationDialogEnabledToggle;
    public UiToggle? useSafeAreaOnlyForBannersToggle;
    public UiToggle? tessarSDKEnabledToggle;

    /// <summary>The index of the environment option whose text is the stored environment; -1 when none is.</summary>
    public int KXAPEnvironment => IndexOf(kxapEnvironmentDropdown, Prefs.GetString(EnvironmentDropDownValueKey, DefaultEnvironment));

    /// <summary>The index of the mediator option whose text is the stored mediator; -1 when none is.</summary>
    public int mediator => IndexOf(mediatorDropdown, Prefs.GetString(MediatorKey, DefaultMediator));

    private static PreferenceStore Prefs => EngineRuntime.Current.Preferences;

    /// <summary>Whether the developer demo starts the engine: yes unless the engine switch was stored off.</summary>
    public static bool isTessarSDKEnabled() => Prefs.GetInt(TessarSDKEnabledKey, 1) != 0;

    /// <summary>Applies the stored environment, mediator and three option flags to the engine manager, each only when stored.</summary>
    /// <exception cref="InvalidOperationException">There is no engine manager.</exception>
    /// <exception cref="ArgumentException">A stored environment or mediator names no enumerator; the later steps do not run.</exception>
    public static void SetSettingsFromPrefs()
    {
        var manager = TessarManager.Instance ?? throw new InvalidOperationException("There is no TessarManager to apply the stored settings to.");
        var prefs = Prefs;
        // HasKey separates "never chosen" from a stored value. Without a stored choice the
        // manager's setter is not called and it keeps its own setting, even though the screen
        // shows a default.
        if (prefs.HasKey(EnvironmentDropDownValueKey))
        {
            manager.SetEnvironment(ParseName<AdsRunner.KXAPEnvironment>(prefs.GetString(EnvironmentDropDownValueKey), "environment"));
        }

        if (prefs.HasKey(MediatorKey))
        {
            manager.SetDefaultMediator(ParseName<AdsRunner.Mediator>(prefs.GetString(MediatorKey), "mediator"));
        }

        if (prefs.HasKey(ContinueLoadingI12Key))
        {
            // Any non-zero number counts as on. No default is needed, since the key is known to
            // exist.
            manager.SetContinueLoadingI12Enabled(prefs.GetInt(ContinueLoadingI12Key) != 0);
        }

        if (prefs.HasKey(AutomatedInAppPurchaseTrackingEnabledKey))
        {
            manager.SetAutomatedInAppPurchaseTrackingEnabled(prefs.GetInt(AutomatedInAppPurchaseTrackingEnabledKey) != 0);
        }

        if (prefs.HasKey(NetworksTestModeEnabledKey))
        {
            manager.SetNetworksTestModeEnabled(prefs.GetInt(NetworksTestModeEnabledKey) != 0);
        }
    }

    /// <summary>
    /// With no option selected there is nothing to store. Otherwise the name is stored and, if a
    /// manager exists, applied at once.
    /// </summary>
    public void OnSettingsEnvironmentSelected(UiDropdown dropdown)
    {
        if (dropdown?.SelectedText is not { } name)
        {
            return;
        }

        Prefs.SetString(EnvironmentDropDownValueKey, name);
        // Option text that is no enumerator is stored but not applied; without this test
        // Enum.Parse could throw inside the event handler.
        if (TessarManager.Instance is { } manager && IsName<AdsRunner.KXAPEnvironment>(name))
        {
            manager.SetEnvironment(Enum.Parse<AdsRunner.KXAPEnvironment>(name));
        }

        Toast("Environment changed to " + name);
    }

    public void OnMediatorSelected(UiDropdown dropdown)
    {
        // The null test comes first because the others read Value. A choice equal to the stored
        // mediator, or to the default when none is stored, is dropped without a write or a toast.
        // A value that no enumerator has, such as 9 when they run from 0 to 3, is dropped too.
        if (dropdown == null || dropdown.Value == mediator || !Enum.IsDefined(typeof(AdsRunner.Mediator), dropdown.Value))
        {
            return;
        }

        // The option's index is used as the enumerator's number. Fill lists the enumerators in
        // value order, so the two agree as long as the enum counts up from 0 without gaps.
        var chosen = (AdsRunner.Mediator)dropdown.Value;
        var name = chosen.ToString();
        Prefs.SetString(MediatorKey, name);
        Prefs.Save();
        TessarManager.Instance?.SetDefaultMediator(chosen);
        Toast("Mediator changed to " + name + ". Restart the app to use the new mediator.");
    }

    /// <summary>
    /// Changes only the static field, so the choice lasts as long as the process. The options are
    /// not filled here, so their order must follow the numbers of BannerPosition.
    /// </summary>
    public void OnSettingsBannerLocationSelected(UiDropdown dropdown)
    {
        if (dropdown != null && Enum.IsDefined(typeof(BannerRectangle.BannerPosition), dropdown.Value))
        {
            TessarUIBannerManager.bannerPosition = (BannerRectangle.BannerPosition)dropdown.Value;
        }
    }

    /// <summary>
    /// Only stored; SetSettingsFromPrefs does not pass this switch to the manager.
    /// </summary>
    public void OnDevelopmentModeToggle() => Store(DevelopmentModeEnabledKey, developmentModeToggle);

    /// <summary>
    /// Stored now, but it reaches the manager only when SetSettingsFromPrefs next runs. The same
    /// holds for the purchase tracking and networks test switches below.
    /// </summary>
    public void OnContinueLoadingI12Toggle() => Store(ContinueLoadingI12Key, continueLoadingI12Toggle);

    public void OnAutomatedInAppPurchaseTrackingEnabledToggle() => Store(AutomatedInAppPurchaseTrackingEnabledKey, automatedInAppPurchaseTrackingEnabledToggle);

    public void OnNetworksTestModeEnabledToggle() => Store(NetworksTestModeEnabledKey, networksTestModeEnabledToggle);

    /// <summary>
    /// The shared flag changes at once and the stored value restores it in OnCreate next time. If
    /// the toggle is missing, neither is touched.
    /// </summary>
    public void OnAutomationDialogEnabledToggle()
    {
        if (automationDialogEnabledToggle != null)
        {
            Commons.ShowAutomationDialog = automationDialogEnabledToggle.IsOn;
        }

        Store(AutomationDialogEnabledKey, automationDialogEnabledToggle);
    }

    /// <summary>
    /// Works like the automation dialog switch: the flag in Commons takes effect immediately, and
    /// the store keeps it for later runs.
    /// </summary>
    public void OnSettingsUseSafeAreaOnlyForBannerToggle()
    {
        if (useSafeAreaOnlyForBannersToggle != null)
        {
            Commons.UseSafeAreaForBanners = useSafeAreaOnlyForBannersToggle.IsOn;
        }

        Store(UseSafeAreaOnlyForBannersKey, useSafeAreaOnlyForBannersToggle);
    }

    /// <summary>
    /// TestDemo asks isTessarSDKEnabled in its OnStart, so a change counts from the next time the
    /// demo starts, not for an engine already running.
    /// </summary>
    public void OnSettingsTessarSDKEnabledToggle() => Store(TessarSDKEnabledKey, tessarSDKEnabledToggle);

    /// <summary>
    /// The order matters: options are filled first because KXAPEnvironment and mediator search them
    /// for the stored text, and would give -1 on a list without it. Listeners come last.
    /// </summary>
    protected override void OnCreate()
    {
        Fill<AdsRunner.KXAPEnvironment>(kxapEnvironmentDropdown);
        Fill<AdsRunner.Mediator>(mediatorDropdown);
        kxapEnvironmentDropdown?.SetValueWithoutNotify(KXAPEnvironment);
        mediatorDropdown?.SetValueWithoutNotify(mediator);
        bannerLocationDropdown?.SetValueWithoutNotify((int)TessarUIBannerManager.bannerPosition);

        // The last argument is the state shown when nothing is stored: on for every switch except
        // purchase tracking.
        ShowSwitch(developmentModeToggle, DevelopmentModeEnabledKey, 1);
        ShowSwitch(continueLoadingI12Toggle, ContinueLoadingI12Key, 1);
        ShowSwitch(automatedInAppPurchaseTrackingEnabledToggle, AutomatedInAppPurchaseTrackingEnabledKey, 0);
        ShowSwitch(networksTestModeEnabledToggle, NetworksTestModeEnabledKey, 1);
        // Set directly because the silent ShowSwitch call raises no handler that would do it, and
        // because the flag is needed even if the toggle is missing.
        Commons.ShowAutomationDialog = Prefs.GetInt(AutomationDialogEnabledKey, 1) != 0;
        ShowSwitch(automationDialogEnabledToggle, AutomationDialogEnabledKey, 1);
        Commons.UseSafeAreaForBanners = Prefs.GetInt(UseSafeAreaOnlyForBannersKey, 1) != 0;
        ShowSwitch(useSafeAreaOnlyForBannersToggle, UseSafeAreaOnlyForBannersKey, 1);
        // The default of 1 must match the one in isTessarSDKEnabled, or the screen would show a
        // different state from the one the demo acts on.
        ShowSwitch(tessarSDKEnabledToggle, TessarSDKEnabledKey, 1);

        // The lambdas ignore the event's argument; each handler reads the current state from its
        // control.
        kxapEnvironmentDropdown?.ValueChanged.AddListener(_ => OnSettingsEnvironmentSelected(kxapEnvironmentDropdown));
        mediatorDropdown?.ValueChanged.AddListener(_ => OnMediatorSelected(mediatorDropdown));
        bannerLocationDropdown?.ValueChanged.AddListener(_ => OnSettingsBannerLocationSelected(bannerLocationDropdown));
        developmentModeToggle?.ValueChanged.AddListener(_ => OnDevelopmentModeToggle());
        continueLoadingI12Toggle?.ValueChanged.AddListener(_ => OnContinueLoadingI12Toggle());
        automatedInAppPurchaseTrackingEnabledToggle?.ValueChanged.AddListener(_ => OnAutomatedInAppPurchaseTrackingEnabledToggle());
        networksTestModeEnabledToggle?.ValueChanged.AddListener(_ => OnNetworksTestModeEnabledToggle());
        automationDialogEnabledToggle?.ValueChanged.AddListener(_ => OnAutomationDialogEnabledToggle());
        useSafeAreaOnlyForBannersToggle?.ValueChanged.AddListener(_ => OnSettingsUseSafeAreaOnlyForBannerToggle());
        tessarSDKEnabledToggle?.ValueChanged.AddListener(_ => OnSettingsTessarSDKEnabledToggle());
    }

    /// <summary>
    /// Replaces the drop-down's options with the enumerator names. Stored names can then be found
    /// by IndexOf, and the option order follows the enum's values, which OnMediatorSelected relies
    /// on.
    /// </summary>
    private static void Fill<T>(UiDropdown? dropdown)
        where T : struct, Enum
    {
        if (dropdown == null)
        {
            return;
        }

        dropdown.ClearOptions();
        dropdown.AddOptions(Enum.GetValues<T>().Select(v => v.ToString()));
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: among "a", "b", "c" the text "b" gives 1 and "B"
    /// gives -1. A missing drop-down also gives -1.
    /// </summary>
    private static int IndexOf(UiDropdown? dropdown, string text)
    {
        if (dropdown == null)
        {
            return -1;
        }

        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            if (string.Equals(dropdown.Options[i], text, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Being silent, this never writes the default it shows, so HasKey stays false until the user
    /// really flips the switch.
    /// </summary>
    private static void ShowSwitch(UiToggle? toggle, string key, int defaultValue) => toggle?.SetIsOnWithoutNotify(Prefs.GetInt(key, defaultValue) != 0);

    /// <summary>
    /// Writes 1 or 0, which the readers compare with zero, and saves at once. Without a toggle
    /// there is no state to read, so the stored value is kept.
    /// </summary>
    private static void Store(string key, UiToggle? toggle)
    {
        if (toggle == null)
        {
            return;
        }

        Prefs.SetInt(key, toggle.IsOn ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>The enumerator named exactly by the text; numbers and lists of names are not names.</summary>
    private static T ParseName<T>(string text, string what)
        where T : struct, Enum =>
        IsName<T>(text) ? Enum.Parse<T>(text) : throw new ArgumentException("The stored " + what + " '" + text + "' names no " + typeof(T).Name + ".");

    /// <summary>
    /// Enum.Parse alone would also accept "2" or "a, b"; checking against the list of names rules
    /// those out, as well as names in the wrong case.
    /// </summary>
    private static bool IsName<T>(string text)
        where T : struct, Enum => Enum.GetNames<T>().Contains(text, StringComparer.Ordinal);

    private static void Toast(string message) => Commons.ShowDebugUI(Commons.DebugUIType.Toast, message);
}
