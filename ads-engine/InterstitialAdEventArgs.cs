namespace Kelvane.Ads.Engine;

/// <summary>Arguments of a full-screen ad's events: where in the game it was shown.</summary>
public class InterstitialAdEventArgs : AdEventArgs
{
    /// <param name="surfaceName">The place in the game; an empty text is kept as none.</param>
    public InterstitialAdEventArgs(string? surfaceName)
    {
        SurfaceName = string.IsNullOrEmpty(surfaceName) ? null : surfaceName;
    }

    public InterstitialAdEventArgs(string? surfaceName, string? stage)
        : this(surfaceName)
    {
        Stage = stage;
    }

    public string? SurfaceName { get; }
}
