namespace Velmora.Framework.Bridge;

/// <summary>Events of the game's screens on the event bridge.</summary>
public enum GameEvent
{
    /// <summary>A share card was rendered: parameters "texture" and, for endless cards, "shareIndex" (0 to 2).</summary>
    SHARE_SCREEN = 0,
    HOME_BUTTON_TRIGGERED = 1,
    REWARDE_VIDEO_ANIMATION = 2,
}
