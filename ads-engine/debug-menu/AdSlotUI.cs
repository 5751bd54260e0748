using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>One row of the panel for several rewarded slots: its slot's label, four buttons and its offer image.</summary>
public class AdSlotUI
{
    /// <summary>The row's slot name.</summary>
    public UiText? adSlotLabel;

    public UiButton? createButton;

    /// <summary>Reads "Precache" or "Precache (Failed)" in the label among its children.</summary>
    public UiButton? precacheButton;

    /// <summary>Reads "Show" or "Show (Loaded)" in the label among its children.</summary>
    public UiButton? showButton;

    public UiButton? disposeButton;

    public UiButton? dismissHudButton;

    public UiImage? brandedHud;
}
