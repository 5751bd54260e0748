using System.Numerics;

namespace Tumbra.Engine;

/// <summary>The pieces the desktop SDK stand-ins build their panels from (the test ad, the app-request dialog): plain children and centred labels.</summary>
public static class StandInPanel
{
    /// <summary>A new scene object named <paramref name="name"/> under <paramref name="parent"/>, placed in the parent's space.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPlacement: false);
        return child;
    }

    /// <summary>A centred line of text, 860 wide and at least 60 high, that lets presses through to what lies under it.</summary>
    public static UiText Label(SceneObject parent, string name, string text, int size, Vector2 position, Color color)
    {
        var obj = Child(parent, name);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(860f, Math.Max(60f, size * 4f)), position);
        var label = obj.AddBehaviour<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}
