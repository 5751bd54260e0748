namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The layout rectangle of the impression-data screen.</summary>
public class ImpressionDataPanel : MenuPanel
{
}
