using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

// Stands in for the menu's banner panel until "Ad decision engine (dormant): developer menu banner, placement and custom content panels and data screens" lands:
// the shared position the settings screen writes, and a panel that keeps and shows its slot name and drives no banner.

/// <summary>The menu's banner panel; so far the position its next placement uses and the slot it was opened for.</summary>
public class TessarUIBannerManager : Behaviour, ITessarAdPanel
{
    /// <summary>Where the next banner placement of any banner panel goes; Bottom until the settings screen sets it.</summary>
    public static BannerRectangle.BannerPosition bannerPosition = BannerRectangle.BannerPosition.Bottom;

    private string slotName = string.Empty;

    public UiText? slotNameLabel;

    public string SlotName
    {
        get => slotName;
        set
        {
            slotName = value ?? string.Empty;
            if (slotNameLabel != null)
            {
                slotNameLabel.RichText = false;
                slotNameLabel.Text = slotName;
            }
        }
    }

    public void Create()
    {
    }

    public void Precache()
    {
    }

    public void Show()
    {
    }

    public void Hide()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>Back to Bottom (tests).</summary>
    internal static void ResetShared() => bannerPosition = BannerRectangle.BannerPosition.Bottom;
}
