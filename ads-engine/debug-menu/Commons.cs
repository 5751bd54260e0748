using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>What the developer menu's screens share: how automation messages are shown, the banner flag and the revenue keys.</summary>
public static class Commons
{
    /// <summary>Preference key of the last banner impression's revenue (the ads runner writes it).</summary>
    public const string BannerRevenueDataKey = AdsRunner.BannerRevenueKey;

    /// <summary>Preference key of the last full-screen impression's revenue (the ads runner writes it).</summary>
    public const string FullScreenRevenueDataKey = AdsRunner.FullScreenRevenueKey;

    public const string SDK_EDITOR_TEXT = "Unable to exercise the Ad SDK within the Engine Editor.";

    /// <summary>Seconds every toast of the menu stays.</summary>
    internal const float ToastSeconds = 3f;

    /// <summary>Whether the panels' automation messages go to dialogs (else to toasts); the settings screen loads the stored value.</summary>
    public static bool ShowAutomationDialog = true;

    /// <summary>Whether the banner panel keeps its banner inside the screen's safe area.</summary>
    public static bool UseSafeAreaForBanners = true;

    /// <summary>How a message of the menu is shown.</summary>
    public enum DebugUIType
    {
        Toast = 0,
        Dialog = 1,
    }

    /// <summary>Dialogs while <see cref="ShowAutomationDialog"/> is on, else toasts.</summary>
    public static DebugUIType GetAutomationUIType()
    {
        EngineLog.Log("In ShowAutomationDialog Value: " + (ShowAutomationDialog ? " true " : " false "));
        return ShowAutomationDialog ? DebugUIType.Dialog : DebugUIType.Toast;
    }

    /// <summary>A toast of 3 seconds, or a dismissible dialog.</summary>
    public static void ShowDebugUI(DebugUIType type, string message)
    {
        if (type == DebugUIType.Toast)
        {
            if (UIToastManager.Instance is { } toasts)
            {
                toasts.Toast(message, ToastSeconds);
            }
            else
            {
                EngineLog.Warning("[DebugMenu] the loaded scenes hold no toast manager; a message is not shown.");
            }

            return;
        }

        if (UIDialogManager.Instance is { } dialogs)
        {
            dialogs.ShowDialog(message, true);
        }
        else
        {
            EngineLog.Warning("[DebugMenu] the loaded scenes hold no dialog manager; a message is not shown.");
        }
    }

    /// <summary>Back to the values the flags have before any settings screen loaded (tests).</summary>
    internal static void Reset()
    {
        ShowAutomationDialog = true;
        UseSafeAreaForBanners = true;
    }
}
