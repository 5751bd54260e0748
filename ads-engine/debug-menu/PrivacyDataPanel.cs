namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The layout rectangle of the privacy-data screen.</summary>
public class PrivacyDataPanel : MenuPanel
{
}
