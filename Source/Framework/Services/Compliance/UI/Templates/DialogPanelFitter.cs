using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>Shrinks a dialog's panel, about its centre, until it fits its canvas with a margin; never enlarges it.</summary>
/// <remarks>Fitted every frame, so a dialog stays whole and its buttons stay where they are drawn after a window resize.</remarks>
public sealed class DialogPanelFitter : Behaviour
{
    /// <summary>Canvas units kept free on each side.</summary>
    public float margin = 30f;

    public void Fit()
    {
        var rect = SceneObject.GetBehaviour<UiRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null)
        {
            return;
        }

        var size = rect.SizeDelta;
        var room = canvas.Size - new Vector2(2f * margin);
        if (size.X <= 0f || size.Y <= 0f || room.X <= 0f || room.Y <= 0f)
        {
            return;
        }

        var scale = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        if (MathF.Abs(SceneObject.LocalScale.X - scale) > 0.0001f)
        {
            SceneObject.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    protected override void OnEnable() => Fit();

    protected override void OnUpdate() => Fit();

    protected override void OnLateUpdate() => Fit();
}
