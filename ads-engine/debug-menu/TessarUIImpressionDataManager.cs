using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Kelvane.Core.JsonUtil;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The menu's read-only screen of the last ad impression the ads runner recorded: the ten impression fields and the
/// stored revenue with its currency; the banner's after a banner or placement panel, else the full-screen one's.
/// </summary>
/// <remarks>
/// An impression without stored revenue clears the revenue and currency fields rather than leaving an earlier
/// impression's revenue beside it. A stored revenue text that is not JSON, lacks the impression id, or that the JSON
/// facade refuses (a bad number) counts as no revenue; the stored value is only read.
/// </remarks>
public class TessarUIImpressionDataManager : Behaviour
{
    private static readonly CultureInfo RevenueCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>True when the last ad panel the menu opened was a banner or dynamic ad placement panel.</summary>
    public static bool isBanner;

    public SceneObject? versionPanel;

    public UiInputField? impressionIdInputField;
    public UiInputField? slotNameInputField;
    public UiInputField? slotTypeInputField;
    public UiInputField? creativeTypeInputField;
    public UiInputField? lineItemInputField;
    public UiInputField? creativeIdInputField;
    public UiInputField? providerIdInputField;
    public UiInputField? networkInputField;
    public UiInputField? attemptDateInputField;
    public UiInputField? adGroupIdInputField;
    public UiInputField? revenueInputField;
    public UiInputField? currencyTypeInputField;

    public ImpressionDataPanel impressionDataPanel = new();

    /// <summary>The details shown, or none.</summary>
    public AdImpressionDetails? adImpressionDetails;

    /// <summary>For the screen's close button: shows the version bar again and hides the screen.</summary>
    public void OnClose()
    {
        versionPanel?.SetActive(true);
        impressionDataPanel.SetOpen(false);
    }

    /// <summary>Back to false (tests).</summary>
    internal static void ResetShared() => isBanner = false;

    protected override void OnEnable()
    {
        var manager = TessarManager.Instance;
        adImpressionDetails = isBanner ? manager?.GetLastBannerImpressionDetails() : manager?.GetLastFullScreenImpressionDetails();
        var details = adImpressionDetails;
        if (details == null)
        {
            foreach (var field in Fields())
            {
                Set(field, string.Empty);
            }

            Set(revenueInputField, string.Empty);
            Set(currencyTypeInputField, string.Empty);
            return;
        }

        Set(impressionIdInputField, details.impressionId);
        Set(slotNameInputField, details.slotName);
        Set(slotTypeInputField, details.slotType);
        Set(creativeTypeInputField, details.creativeType);
        Set(lineItemInputField, details.lineItemId);
        Set(creativeIdInputField, details.creativeId);
        Set(providerIdInputField, details.providerId);
        Set(networkInputField, details.network);
        Set(attemptDateInputField, details.attemptDate);
        Set(adGroupIdInputField, details.adGroupId);

        var revenue = LookUpRevenue(details.impressionId);
        Set(revenueInputField, revenue?.revenue.ToString("E6", RevenueCulture));
        Set(currencyTypeInputField, revenue?.currencyType);
    }

    private static void Set(UiInputField? field, string? text)
    {
        if (field != null)
        {
            field.Text = text ?? string.Empty;
        }
    }

    /// <summary>The stored revenue of the impression, or none.</summary>
    private static AdRevenueDetails? LookUpRevenue(string? impressionId)
    {
        var key = isBanner ? Commons.BannerRevenueDataKey : Commons.FullScreenRevenueDataKey;
        var prefs = EngineRuntime.Current.Preferences;
        if (impressionId == null || !prefs.HasKey(key))
        {
            return null;
        }

        object? stored;
        try
        {
            stored = Json.Deserialize(prefs.GetString(key));
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineLog.Warning("The stored revenue under '" + key + "' cannot be read (" + e.GetType().Name + "); no revenue is shown.");
            return null;
        }

        if (stored is not Dictionary<string, object?> byImpression || !byImpression.TryGetValue(impressionId, out var record) || record == null)
        {
            return null;
        }

        return AdRevenueDetails.CreateFromJson(record as string ?? Json.Serialize(record));
    }

    private IEnumerable<UiInputField?> Fields()
    {
        yield return impressionIdInputField;
        yield return slotNameInputField;
        yield return slotTypeInputField;
        yield return creativeTypeInputField;
        yield return lineItemInputField;
        yield return creativeIdInputField;
        yield return providerIdInputField;
        yield return networkInputField;
        yield return attemptDateInputField;
        yield return adGroupIdInputField;
    }
}
