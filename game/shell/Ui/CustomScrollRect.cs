using System.Numerics;
using Tumbra.Engine;

/// <summary>Level or skin buttons laid out in a grid of three columns on the content of a vertical scroll view.</summary>
/// <remarks>
/// Positions are the centres of the cells relative to the grid object's centre, in canvas units, y up; a button
/// anchored at the grid's centre with its pivot in its middle sits in its cell. The cell formula always counts three
/// columns, whatever <see cref="columnCount"/> says.
/// </remarks>
public sealed class CustomScrollRect
{
    public const int Columns = 3;

    public readonly UiRect scrollRectTransform;
    public readonly int rowCount;
    public readonly int columnCount;
    public readonly float buttonWidth;
    public readonly float buttonHeight;
    public readonly float xSpacing;
    public readonly float ySpacing;
    public readonly float topSpacing;
    public readonly float scrollRectWidth;
    public readonly float scrollRectHeight;

    /// <summary>Sizes <paramref name="grid"/> to the grid: columns × width + the gaps between them, and rows × (height + y spacing).</summary>
    public CustomScrollRect(UiRect grid, int rowCount, int columnCount, float buttonWidth, float buttonHeight, float xSpacing, float ySpacing, float topSpacing)
    {
        ArgumentNullException.ThrowIfNull(grid);
        scrollRectTransform = grid;
        this.rowCount = rowCount;
        this.columnCount = columnCount;
        this.buttonWidth = buttonWidth;
        this.buttonHeight = buttonHeight;
        this.xSpacing = xSpacing;
        this.ySpacing = ySpacing;
        this.topSpacing = topSpacing;
        scrollRectWidth = (columnCount * buttonWidth) + ((columnCount - 1) * xSpacing);
        scrollRectHeight = (buttonHeight + ySpacing) * rowCount;
        grid.SizeDelta = new Vector2(scrollRectWidth, scrollRectHeight);
    }

    /// <summary>The centre of button <paramref name="index"/>'s cell relative to the grid's centre.</summary>
    public Vector2 GetPositionForButton(int index) => new(
        (buttonWidth / 2f) - (scrollRectWidth / 2f) + ((buttonWidth + xSpacing) * (index % Columns)),
        (scrollRectHeight / 2f) - topSpacing - (buttonHeight / 2f) - ((buttonHeight + ySpacing) * (index / Columns)));

    /// <summary>Puts <paramref name="button"/> under the grid, in the cell of <paramref name="index"/>.</summary>
    public void SetPositionForButton(SceneObject button, int index)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.SetParent(scrollRectTransform.SceneObject, keepWorldPlacement: false);
        button.LocalPosition = new Vector3(GetPositionForButton(index), 0f);
    }
}
