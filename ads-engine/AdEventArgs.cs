namespace Kelvane.Ads.Engine;

/// <summary>Arguments of an ad event; <see cref="Stage"/> names where the native SDK ran short of memory.</summary>
public class AdEventArgs : EventArgs
{
    public AdEventArgs()
    {
    }

    public AdEventArgs(string? stage)
    {
        Stage = stage;
    }

    public string? Stage { get; protected set; }
}
