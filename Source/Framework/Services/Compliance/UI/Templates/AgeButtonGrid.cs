using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>Lays the age buttons of the age-collection dialog out in rows of a few columns, centred in their container.</summary>
/// <remarks>Buttons on their way out (inactive or being destroyed) take no cell; laid out every frame, before and after the others.</remarks>
public sealed class AgeButtonGrid : Behaviour
{
    public int columns = 2;
    public Vector2 cellSize = new(400f, 120f);
    public Vector2 spacing = new(40f, 30f);

    private readonly List<SceneObject> _cells = new();

    public void Layout()
    {
        _cells.Clear();
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyRequested)
            {
                _cells.Add(child);
            }
        }

        var cols = Math.Max(1, columns);
        for (var i = 0; i < _cells.Count; i++)
        {
            var row = i / cols;
            var inRow = Math.Min(cols, _cells.Count - (row * cols));
            var col = i % cols;
            var rowWidth = (inRow * cellSize.X) + ((inRow - 1) * spacing.X);
            var x = (-rowWidth / 2f) + (col * (cellSize.X + spacing.X)) + (cellSize.X / 2f);
            var y = -(row * (cellSize.Y + spacing.Y)) - (cellSize.Y / 2f);
            var rect = _cells[i].GetBehaviour<UiRect>() ?? _cells[i].AddBehaviour<UiRect>();
            rect.Place(new Vector2(0.5f, 1f), cellSize, new Vector2(x, y), pivot: new Vector2(0.5f, 0.5f));
        }
    }

    protected override void OnUpdate() => Layout();

    protected override void OnLateUpdate() => Layout();
}
