namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>One event for the attribution SDK: its name and its text values.</summary>
public class VxAppsFlyerEvent
{
    public Dictionary<string, string> EventValues { get; set; } = new(StringComparer.Ordinal);

    public string EventName { get; set; } = string.Empty;
}
