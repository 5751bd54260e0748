using System.Globalization;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>How the menu's panels describe a granted credit, and the form of it that may be logged.</summary>
/// <remarks>The validity signature proves the reward to a server: the panels keep it, the log never shows it.</remarks>
internal static class RewardTexts
{
    public const string Redacted = "<redacted>";

    public static string CurrentReward(CreditSuccessEventArgs e) => Format(e, e.RewardValiditySignature);

    /// <summary>The same text with the signature replaced by "&lt;redacted&gt;" (empty when there is none).</summary>
    public static string Loggable(CreditSuccessEventArgs e) => Format(e, string.IsNullOrEmpty(e.RewardValiditySignature) ? string.Empty : Redacted);

    public static string Label(CreditSuccessEventArgs e) => string.Format(CultureInfo.InvariantCulture, "{0} = {1}", e.RewardType, e.RewardValue);

    private static string Format(CreditSuccessEventArgs e, string? signature) =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}; Validity: {2}; ValiditySignature: {3} at slotname: {4} surface:{5}", e.RewardType, e.RewardValue, e.RewardValidity, signature, e.SlotName, e.SurfaceName);
}
