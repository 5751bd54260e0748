using Tumbra.Engine;
using Velmora.Framework.Bridge;
using Velmora.Framework.Logging;

/// <summary>A palette button of the level editor: a press makes a new piece or target from its template for the editor to place.</summary>
/// <remarks>The press arrives through the canvas button on the same object (added when the template has none).</remarks>
public sealed class PieceButton : Behaviour
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(PieceButton));

    /// <summary>What a press creates.</summary>
    public SceneTemplate? template;

    /// <summary>Whether a press creates anything.</summary>
    public bool clickable = true;

    private UiButton? _button;

    public void SetTemplate(SceneTemplate? value) => template = value;

    public void SetClickable(bool value) => clickable = value;

    /// <summary>The canvas's pointer-down: outside the physics test, a new instance at the origin, announced to the editor.</summary>
    public void OnPointerDown()
    {
        if (!clickable)
        {
            return;
        }

        var editor = LevelEditor.Instance;
        if (editor == null)
        {
            logger.Warn("No level editor is open; the palette button makes nothing");
            return;
        }

        if (editor.IsGravityOn() || template == null)
        {
            return;
        }

        var instance = template.Instantiate();
        EventBridge<LevelEditorEvent>.PublishEvent(
            LevelEditorEvent.PIECE_GENERATED,
            new Dictionary<string, object> { [LevelEditor.PIECE_PARAMETER] = instance });
    }

    protected override void OnCreate()
    {
        _button = GetBehaviour<UiButton>() ?? SceneObject.AddBehaviour<UiButton>();
        _button.PointerDown.AddListener(OnPointerDown);
    }

    protected override void OnDestroy() => _button?.PointerDown.RemoveListener(OnPointerDown);
}
