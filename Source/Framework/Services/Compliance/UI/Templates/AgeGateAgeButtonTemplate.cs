using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>The recipe of one age button: an outlined button with the bracket as its plain label, filled while chosen.</summary>
internal static class AgeGateAgeButtonTemplate
{
    public static readonly Vector2 Size = new(400f, 120f);

    public static void Build(SceneObject root)
    {
        var widgets = new ComplianceWidgets();
        var outline = root.AddBehaviour<UiImage>();
        outline.UiRect.Place(new Vector2(0.5f, 1f), Size, Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        outline.Sprite = widgets.Rounded(Size, 28f);
        outline.Color = ComplianceWidgets.OutlineColor;
        var fill = ComplianceWidgets.Element(root, "Fill").AddBehaviour<UiImage>();
        fill.UiRect.Stretch(6f, 6f, 6f, 6f);
        fill.Sprite = widgets.Rounded(Size - new Vector2(12f), 24f);
        fill.Color = Color.White;
        fill.RaycastTarget = false;
        var button = root.AddBehaviour<AgeSelectButton>();
        var label = widgets.PlainLabel(root, "Text", 48, ComplianceWidgets.SecondaryTextColor, bold: true);
        root.AddBehaviour(new AgeButtonLook { button = button, fill = fill, label = label });
    }

    /// <summary>Shows whether the button is the chosen bracket: filled in the primary colour with a white label.</summary>
    private sealed class AgeButtonLook : Behaviour
    {
        public AgeSelectButton? button;
        public UiImage? fill;
        public UiText? label;

        protected override void OnLateUpdate()
        {
            if (button == null || fill == null || label == null)
            {
                return;
            }

            var chosen = button.IsSelected;
            fill.Color = chosen ? ComplianceWidgets.PrimaryColor : Color.White;
            label.Color = chosen ? Color.White : ComplianceWidgets.SecondaryTextColor;
        }
    }
}
