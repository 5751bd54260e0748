namespace Tumbra.Engine;

/// <summary>Keeps its element's height at its label's preferred height, so a top-anchored body grows downwards.</summary>
/// <remarks>
/// Which way the element grows follows its pivot: with the pivot at the top edge the top stays put. The height is
/// fitted before drawing in every frame and whenever <see cref="Fit"/> is called (after setting a text).
/// </remarks>
public sealed class UiHeightFitter : Behaviour
{
    /// <summary>Fits the height now; returns the height set.</summary>
    public float Fit()
    {
        var rect = SceneObject.GetBehaviour<UiRect>();
        var text = SceneObject.GetBehaviour<UiText>();
        if (rect == null || text == null)
        {
            return 0f;
        }

        var height = text.PreferredHeight;
        var span = rect.Size.Y - rect.SizeDelta.Y;
        var delta = rect.SizeDelta;
        if (MathF.Abs(delta.Y - (height - span)) > 0.001f)
        {
            rect.SizeDelta = delta with { Y = height - span };
        }

        return height;
    }

    protected override void OnStart() => Fit();

    protected override void OnLateUpdate() => Fit();
}
