/*
 * Builds the widgets that the debug menu's managers and screens need, so tests can run them
 * without a real scene. The constructor makes the canvas first, and each Add method hangs a small
 * tree of elements under it and returns the manager attached to its root. Widgets are handed over
 * in the manager's initialiser, which runs before AddBehaviour, so a manager already holds them
 * when it is attached.
 */
using System.Numerics;
using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

/// <summary>The menu's widgets on a canvas of one unit a pixel, with plain controls, as a scene of the menu holds them.</summary>
internal sealed class MenuFixture
{
    public MenuFixture()
    {
        Canvas = new SceneObject("MenuCanvas");
        Canvas.AddBehaviour<Canvas>();
    }

    public SceneObject Canvas { get; }

    /// <summary>
    /// The label is a child of the panel, not of the root, so it belongs to the part that can be
    /// shown and hidden on its own.
    /// </summary>
    public UIToastManager AddToasts()
    {
        var obj = Element("Toasts", Canvas);
        var panel = Element("ToastPanel", obj).AddBehaviour<UiRect>();
        var label = Element("ToastText", panel.SceneObject).AddBehaviour<UiText>();
        return obj.AddBehaviour(new UIToastManager { panel = panel, messageLabel = label });
    }

    public UIDialogManager AddDialogs()
    {
        var obj = Element("Dialogs", Canvas);
        var panel = Element("DialogPanel", obj).AddBehaviour<UiRect>();
        var label = Element("DialogText", panel.SceneObject).AddBehaviour<UiText>();
        var ok = Element("OK", panel.SceneObject);
        // The image goes on the element before the button and is placed explicitly with a size of
        // 100 by 50, while the panel and label keep the placement of a new element.
        ok.AddBehaviour<UiImage>().UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 50f), Vector2.Zero);
        var button = ok.AddBehaviour<UiButton>();
        return obj.AddBehaviour(new UIDialogManager { panel = panel, messageLabel = label, okButton = button });
    }

    /// <summary>A settings screen over plain controls; the banner drop-down lists the three positions.</summary>
    public TessarUISettingsManager AddSettings()
    {
        var obj = Element("Settings", Canvas);
        var banner = Dropdown(obj, "BannerPosition");
        banner.AddOptions(new[] { "Bottom", "Top", "Middle" });
        return obj.AddBehaviour(new TessarUISettingsManager
        {
            kxapEnvironmentDropdown = Dropdown(obj, "Environment"),
            mediatorDropdown = Dropdown(obj, "Mediator"),
            bannerLocationDropdown = banner,
            developmentModeToggle = Toggle(obj, "DevelopmentMode"),
            continueLoadingI12Toggle = Toggle(obj, "ContinueLoadingI12"),
            automatedInAppPurchaseTrackingEnabledToggle = Toggle(obj, "PurchaseTracking"),
            networksTestModeEnabledToggle = Toggle(obj, "NetworksTestMode"),
            automationDialogEnabledToggle = Toggle(obj, "AutomationDialog"),
            useSafeAreaOnlyForBannersToggle = Toggle(obj, "SafeArea"),
            tessarSDKEnabledToggle = Toggle(obj, "TessarSDKEnabled"),
        });
    }

    /// <summary>
    /// Parents the new object without keeping its world placement, so it is positioned relative to
    /// the parent. Tests also use this for elements of their own, such as the version bar.
    /// </summary>
    public static SceneObject Element(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>
    /// Gives the drop-down a caption on a child element but no options; a caller that needs entries
    /// adds them, as the banner position does.
    /// </summary>
    private static UiDropdown Dropdown(SceneObject parent, string name)
    {
        var obj = Element(name, parent);
        var dropdown = obj.AddBehaviour<UiDropdown>();
        dropdown.CaptionText = Element("Label", obj).AddBehaviour<UiText>();
        return dropdown;
    }

    private static UiToggle Toggle(SceneObject parent, string name) => Element(name, parent).AddBehaviour<UiToggle>();
}
