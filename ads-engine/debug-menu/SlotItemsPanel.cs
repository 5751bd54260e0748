using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The custom content panel's list of delivered items, with the URL field the click buttons read.</summary>
public class SlotItemsPanel
{
    public UiRect? rectTransform;

    public UiScrollRect? scrollRect;

    /// <summary>The template of one item cell (a <see cref="TessarCell"/> with a label).</summary>
    public SceneTemplate? slotItemTemplate;

    /// <summary>Its caption reads "&lt; " and the slot of the items.</summary>
    public UiButton? backButton;

    public UiInputField? urlInputField;

    /// <summary>The cells listed now.</summary>
    public List<TessarCell> lineItemCells = new();
}
