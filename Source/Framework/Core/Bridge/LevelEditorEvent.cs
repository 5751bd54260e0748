namespace Velmora.Framework.Bridge;

/// <summary>Events of the level editor on the event bridge.</summary>
public enum LevelEditorEvent
{
    /// <summary>A piece was generated: parameter "piece".</summary>
    PIECE_GENERATED = 0,
}
