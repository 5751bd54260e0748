using Tumbra.Engine;
using Velmora.Framework.Logging;

/// <summary>The level editor's piece palette: one button per piece template, in the editor's template order.</summary>
public sealed class PieceTab : Behaviour
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(PieceTab));

    /// <summary>The panel that holds the buttons.</summary>
    public SceneObject? scroolPanel;

    /// <summary>The button every palette entry is made from.</summary>
    public SceneTemplate? buttonTemplate;

    /// <summary>The piece templates, taken from the editor when the tab starts.</summary>
    public SceneTemplate?[] pieceTemplates = [];

    public void CreateButtons() => PaletteButtons.Create(scroolPanel, buttonTemplate, pieceTemplates, logger);

    protected override void OnStart()
    {
        if (LevelEditor.Instance is not { } editor)
        {
            logger.Error("No level editor woke before the piece palette; it stays empty");
            return;
        }

        pieceTemplates = editor.pieceTemplates;
        CreateButtons();
    }
}
