using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Logging;

/// <summary>How both palettes of the level editor make their buttons.</summary>
internal static class PaletteButtons
{
    /// <summary>Width and height of every palette button, canvas units.</summary>
    public const float BUTTON_SIZE = 100f;

    /// <summary>
    /// For every template in order: a button under <paramref name="panel"/>, 100 × 100 at scale 1, whose first image
    /// shows the template's picture, with a <see cref="PieceButton"/> that makes that template.
    /// </summary>
    public static void Create(SceneObject? panel, SceneTemplate? buttonTemplate, SceneTemplate?[]? templates, Logger logger)
    {
        if (panel == null || buttonTemplate == null)
        {
            logger.Error("A palette has no panel or no button template; it stays empty");
            return;
        }

        if (templates == null)
        {
            return;
        }

        for (var i = 0; i < templates.Length; i++)
        {
            var template = templates[i];
            if (template == null)
            {
                logger.Error("Palette entry {0} has no template; it gets no button", i);
                continue;
            }

            var button = buttonTemplate.Instantiate(panel);
            var rect = button.GetBehaviour<UiRect>() ?? button.AddBehaviour<UiRect>();
            rect.SizeDelta = new Vector2(BUTTON_SIZE, BUTTON_SIZE);
            button.LocalScale = Vector3.One;
            if (button.GetBehaviourInChildren<UiImage>(includeInactive: true) is { } image)
            {
                image.Sprite = TemplatePicture.Of(template);
            }

            button.AddBehaviour(new PieceButton { template = template });
        }
    }
}
