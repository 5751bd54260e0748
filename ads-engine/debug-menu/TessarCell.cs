using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>Told which cell of a menu list was chosen.</summary>
public delegate void TessarCellDelegate(TessarCell cell);

/// <summary>One cell of a developer-menu list: the entry it stands for and its label.</summary>
public class TessarCell : Behaviour
{
    /// <summary>The entry the cell stands for.</summary>
    public string? id;

    public UiText? primaryLabel;

    public event TessarCellDelegate? OnCellSelected;

    /// <summary>For the cell's button: tells the listeners that this cell was chosen.</summary>
    public void OnCellSelectionButtonPushed() => OnCellSelected?.Invoke(this);
}
