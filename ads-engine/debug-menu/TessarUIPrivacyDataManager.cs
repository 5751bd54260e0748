using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

// Stands in for the menu's privacy-data screen until "Ad decision engine (dormant): developer menu banner, placement and custom content panels and data screens" lands.

/// <summary>The menu's privacy-data screen; so far an empty screen the navigation shows and hides.</summary>
public class TessarUIPrivacyDataManager : Behaviour
{
}
