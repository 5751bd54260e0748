using Tumbra.Engine;

/// <summary>The two pictures of an on/off button (sound, notifications).</summary>
public sealed class ToggleSprites
{
    public Sprite? onSprite;

    public Sprite? offSprite;
}
