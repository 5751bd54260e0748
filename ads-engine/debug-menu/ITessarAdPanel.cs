namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>What the menu asks of every ad panel: the slot it drives and the ad's life steps.</summary>
public interface ITessarAdPanel
{
    string SlotName { get; set; }

    void Create();

    void Precache();

    void Show();

    void Hide();

    void Dispose();
}
