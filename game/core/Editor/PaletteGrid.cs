using System.Numerics;
using Tumbra.Engine;

/// <summary>Lays the buttons of a palette panel out in rows, centred, in the order they were made.</summary>
/// <remarks>Runs after the frame callbacks, so buttons a tab makes at its start are in place before the frame is drawn.</remarks>
public sealed class PaletteGrid : Behaviour
{
    /// <summary>Buttons per row.</summary>
    public int columns = 4;

    /// <summary>Room between two buttons, canvas units.</summary>
    public Vector2 spacing = new(28f, 20f);

    /// <summary>Room above the first row, canvas units.</summary>
    public float top = 24f;

    protected override void OnLateUpdate()
    {
        var children = SceneObject.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].IsAlive)
            {
                count++;
            }
        }

        var perRow = Math.Max(1, columns);
        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive || child.GetBehaviour<UiRect>() is not { } rect)
            {
                continue;
            }

            var row = n / perRow;
            var inRow = Math.Min(perRow, count - (row * perRow));
            var column = n % perRow;
            var size = rect.SizeDelta;
            var rowWidth = (inRow * size.X) + ((inRow - 1) * spacing.X);
            rect.AnchorMin = new Vector2(0.5f, 1f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.AnchoredPosition = new Vector2((-rowWidth / 2f) + (column * (size.X + spacing.X)), -top - (row * (size.Y + spacing.Y)));
            n++;
        }
    }
}
