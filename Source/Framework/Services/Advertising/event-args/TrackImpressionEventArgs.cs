namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An impression's data as the engine reports it, with where it came from.</summary>
public sealed class TrackImpressionEventArgs : EventArgs
{
    public TrackImpressionEventArgs(string? impressionJsonData, string? source)
    {
        ImpressionJsonData = impressionJsonData;
        Source = source;
    }

    public string? ImpressionJsonData { get; }

    public string? Source { get; }
}
