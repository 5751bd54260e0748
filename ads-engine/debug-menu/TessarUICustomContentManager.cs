using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

// Stands in for the menu's custom content panel until "Ad decision engine (dormant): developer menu banner, placement and custom content panels and data screens" lands:
// it keeps and shows its slot name and drives no ad.

/// <summary>The menu's custom content panel; so far it only shows the slot it was opened for.</summary>
public class TessarUICustomContentManager : Behaviour, ITessarAdPanel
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
