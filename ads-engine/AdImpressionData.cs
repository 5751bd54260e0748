using Kelvane.Core.JsonUtil;

namespace Kelvane.Ads.Engine;

/// <summary>An impression-data message: the impression's details and its revenue, each possibly none.</summary>
public sealed class AdImpressionData
{
    public const string ImpressionDetailsKey = "impressionDetails";
    public const string RevenueDetailsKey = "revenueDetails";

    private readonly AdImpressionDetails? impressionDetails;
    private readonly AdRevenueDetails? revenueDetails;

    /// <summary>
    /// Reads the message: an object whose two members each hold a JSON string with its record's JSON inside. A
    /// text that is not an object, or a member that holds null, leaves both records none.
    /// </summary>
    /// <exception cref="FormatException">The facade rejected a number or escape of the text.</exception>
    /// <exception cref="OverflowException">A number of the text lies outside its kind.</exception>
    public AdImpressionData(string? text)
    {
        if (Json.Deserialize(text) is not Dictionary<string, object?> members)
        {
            return;
        }

        // Each record comes as a JSON string holding the record's own JSON; anything else is not a record.
        if (!members.TryGetValue(ImpressionDetailsKey, out var details) || !members.TryGetValue(RevenueDetailsKey, out var revenue)
            || details is not string detailsText || revenue is not string revenueText)
        {
            return;
        }

        impressionDetails = AdImpressionDetails.CreateFromJSON(detailsText);
        revenueDetails = AdRevenueDetails.CreateFromJson(revenueText);
    }

    public AdImpressionDetails? GetAdImpressionDetails() => impressionDetails;

    public AdRevenueDetails? GetAdRevenueDetails() => revenueDetails;
}
