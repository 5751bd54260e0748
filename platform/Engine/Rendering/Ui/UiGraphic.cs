namespace Tumbra.Engine;

/// <summary>Something a canvas draws in an element's rectangle: an image or a text.</summary>
public abstract class UiGraphic : Behaviour
{
    private protected UiGraphic()
    {
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches touches (a button under it then gets them, and the press is the canvas's).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A material to draw through (its shader and properties); null draws plainly.</summary>
    public Material? Material { get; set; }

    /// <summary>The element's rectangle (added with the graphic when the object has none).</summary>
    public UiRect UiRect => SceneObject.GetBehaviour<UiRect>() ?? SceneObject.AddBehaviour<UiRect>();

    /// <summary>The rectangle in canvas units, scales applied.</summary>
    public Rect GetCanvasRect() => UiRect.GetCanvasRect(SceneObject);

    protected override void OnCreate()
    {
        if (SceneObject.GetBehaviour<UiRect>() == null)
        {
            SceneObject.AddBehaviour<UiRect>();
        }
    }
}
