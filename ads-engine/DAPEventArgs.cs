namespace Kelvane.Ads.Engine;

/// <summary>Arguments of a dynamic placement's events; the surface name is kept as sent, an empty one stays empty.</summary>
public class DAPEventArgs : AdEventArgs
{
    public DAPEventArgs(string? surfaceName)
    {
        SurfaceName = surfaceName;
    }

    public DAPEventArgs(string? surfaceName, string? stage)
        : base(stage)
    {
        SurfaceName = surfaceName;
    }

    public DAPEventArgs(string? surfaceName, bool didReceiveCredit)
    {
        SurfaceName = surfaceName;
        DidReceiveCredit = didReceiveCredit;
    }

    public string? SurfaceName { get; }

    public bool DidReceiveCredit { get; }
}
