using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The custom content panel's view of one item's JSON payload.</summary>
public class LineItemJSONPanel
{
    public UiRect? rectTransform;

    public UiScrollRect? scrollRect;

    public UiButton? backButton;

    public UiText? jsonLabel;
}
