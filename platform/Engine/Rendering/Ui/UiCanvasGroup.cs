namespace Tumbra.Engine;

/// <summary>Fades an element and everything under it together, and can let touches pass through it.</summary>
public sealed class UiCanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity from 0 to 1, multiplied into the graphics below (and into nested groups' opacity).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Whether the graphics below catch touches at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The opacity the groups above an object give it (up to and including its canvas).</summary>
    public static float GetAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<UiCanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                alpha *= g._alpha;
            }

            if (o.GetBehaviour<Canvas>() != null)
            {
                break;
            }
        }

        return alpha;
    }

    /// <summary>Whether any group above an object lets touches through.</summary>
    public static bool PassesTouches(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<UiCanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false })
            {
                return true;
            }

            if (o.GetBehaviour<Canvas>() != null)
            {
                break;
            }
        }

        return false;
    }
}
