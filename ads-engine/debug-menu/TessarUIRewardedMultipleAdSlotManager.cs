using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

// Stands in for the menu's panel for several rewarded slots until "Ad decision engine (dormant): developer menu full-screen and rewarded panels" lands:
// it keeps and shows its slot name and drives no ad.

/// <summary>The menu's panel for several rewarded slots; so far it only shows the slot it was opened for.</summary>
public class TessarUIRewardedMultipleAdSlotManager : Behaviour, ITessarAdPanel
{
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
}
