using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's top bar: back, title, the ads runner's pause-and-play control and the settings button.</summary>
public class NavigationPanel
{
    public UiRect? rectTransform;

    public UiImage? backgroundImage;

    public UiButton? backButton;

    public UiText? titleLabel;

    /// <summary>Pauses and resumes the ads runner; its image shows <see cref="pauseSprite"/> or <see cref="playSprite"/>.</summary>
    public UiButton? managerControlButton;

    public Sprite? pauseSprite;

    public Sprite? playSprite;

    public UiButton? settingsButton;
}
