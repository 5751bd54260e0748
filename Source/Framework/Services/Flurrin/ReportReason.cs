namespace Velmora.Framework.Services.Flurrin;

/// <summary>One reason a player can give for a report: its id (sent), its label (shown) and the player's own words (sent as the reason text).</summary>
/// <remarks>A value: two reasons with the same three texts are equal.</remarks>
public readonly record struct ReportReason
{
    /// <summary>Sent as the report's reason id.</summary>
    public readonly string id;

    /// <summary>The reason's label for display.</summary>
    public readonly string text;

    /// <summary>Free text the player adds; sent as the report's reason text.</summary>
    public readonly string userText;

    public ReportReason(string id, string text, string userText)
    {
        this.id = id;
        this.text = text;
        this.userText = userText;
    }
}
