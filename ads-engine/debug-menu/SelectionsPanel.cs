using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's list of entries: a scroll view whose content holds one cell per entry.</summary>
public class SelectionsPanel
{
    public UiRect? rectTransform;

    public UiScrollRect? scrollRect;

    /// <summary>The template of one cell (a <see cref="TessarCell"/> with a label).</summary>
    public SceneTemplate? cellBranchTemplate;
}
