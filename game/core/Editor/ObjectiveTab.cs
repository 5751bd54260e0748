using Tumbra.Engine;
using Velmora.Framework.Logging;

/// <summary>The level editor's target palette: one button per target template, in the editor's template order.</summary>
public sealed class ObjectiveTab : Behaviour
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(ObjectiveTab));

    /// <summary>The panel that holds the buttons.</summary>
    public SceneObject? scroolPanel;

    /// <summary>The button every palette entry is made from.</summary>
    public SceneTemplate? buttonTemplate;

    /// <summary>The target templates, taken from the editor when the tab starts.</summary>
    public SceneTemplate?[] objectiveTemplates = [];

    public void CreateButtons() => PaletteButtons.Create(scroolPanel, buttonTemplate, objectiveTemplates, logger);

    protected override void OnStart()
    {
        if (LevelEditor.Instance is not { } editor)
        {
            logger.Error("No level editor woke before the target palette; it stays empty");
            return;
        }

        objectiveTemplates = editor.objectiveTemplates;
        CreateButtons();
    }
}
