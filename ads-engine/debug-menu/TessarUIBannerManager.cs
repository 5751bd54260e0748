namespace Kelvane.Ads.Engine.DebugMenu;

// Stands in for the menu's banner panel until "Ad decision engine (dormant): developer menu banner, placement and
// custom content panels and data screens" lands: only the shared position the settings screen writes.

/// <summary>The menu's banner panel; so far only the position its next placement uses.</summary>
public class TessarUIBannerManager
{
    /// <summary>Where the next banner placement of any banner panel goes; Bottom until the settings screen sets it.</summary>
    public static BannerRectangle.BannerPosition bannerPosition = BannerRectangle.BannerPosition.Bottom;

    /// <summary>Back to Bottom (tests).</summary>
    internal static void ResetShared() => bannerPosition = BannerRectangle.BannerPosition.Bottom;
}
