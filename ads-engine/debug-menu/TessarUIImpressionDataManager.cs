using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

// Stands in for the menu's impression-data screen until "Ad decision engine (dormant): developer menu banner, placement and custom content panels and data screens" lands:
// the flag the navigation sets when it opens a panel, and an empty screen.

/// <summary>The menu's impression-data screen; so far only whether the last opened ad panel was a banner's or a placement's.</summary>
public class TessarUIImpressionDataManager : Behaviour
{
    /// <summary>True when the last ad panel the menu opened was a banner or dynamic ad placement panel.</summary>
    public static bool isBanner;

    /// <summary>Back to false (tests).</summary>
    internal static void ResetShared() => isBanner = false;
}
