using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

// Stands in for the menu's interstitial panel until "Ad decision engine (dormant): developer menu full-screen and rewarded panels" lands:
// it keeps and shows its slot name and drives no ad.

/// <summary>The menu's interstitial panel; so far it only shows the slot it was opened for.</summary>
public class TessarUIInterstitialManager : Behaviour, ITessarAdPanel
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
