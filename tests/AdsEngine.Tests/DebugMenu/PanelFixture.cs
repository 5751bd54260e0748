using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

/// <summary>Ad panels with every control they reference, made inactive under a menu canvas; a test activates them as the menu would.</summary>
internal static class PanelFixture
{
    public static T FullScreen<T>(MenuFixture menu, bool autoCreate = true)
        where T : FullScreenAdPanel, new()
    {
        var obj = MenuFixture.Element(typeof(T).Name, menu.Canvas);
        obj.SetActive(false);
        var panel = new T
        {
            autoCreate = autoCreate,
            slotNameLabel = Label(obj, "SlotName"),
            createButton = Button(obj, "Create"),
            precacheButton = Button(obj, "Precache"),
            showButton = Button(obj, "Show"),
            disposeButton = Button(obj, "Dispose"),
            impressionDataButton = Button(obj, "ImpressionData"),
        };
        if (panel is BrandedAdPanel branded)
        {
            branded.dismissHudButton = Button(obj, "DismissHud");
            branded.brandedHud = MenuFixture.Element("BrandedHud", obj).AddBehaviour<UiImage>();
            branded.brandedHudTitle = Label(obj, "Title");
            branded.brandedHudSubtext = Label(obj, "Subtext");
        }

        if (panel is TessarUIRewardedManager rewarded)
        {
            rewarded.rewardLabel = Label(obj, "Reward");
        }

        return obj.AddBehaviour(panel);
    }

    /// <summary>A panel for several rewarded slots with <paramref name="rows"/> rows.</summary>
    public static TessarUIRewardedMultipleAdSlotManager Multiple(MenuFixture menu, int rows)
    {
        var obj = MenuFixture.Element("RewardedMultiple", menu.Canvas);
        obj.SetActive(false);
        var panel = new TessarUIRewardedMultipleAdSlotManager { rewardLabel = Label(obj, "Reward") };
        for (var i = 0; i < rows; i++)
        {
            var row = MenuFixture.Element("Row" + i, obj);
            var precache = Button(row, "Precache");
            Label(precache.SceneObject, "Text").Text = "Precache";
            var show = Button(row, "Show");
            Label(show.SceneObject, "Text").Text = "Show";
            panel.adSlots.Add(new AdSlotUI
            {
                adSlotLabel = Label(row, "Slot"),
                createButton = Button(row, "Create"),
                precacheButton = precache,
                showButton = show,
                disposeButton = Button(row, "Dispose"),
                dismissHudButton = Button(row, "DismissHud"),
                brandedHud = MenuFixture.Element("BrandedHud", row).AddBehaviour<UiImage>(),
            });
        }

        return obj.AddBehaviour(panel);
    }

    /// <summary>(create, precache, show, dispose) as clickable now.</summary>
    public static (bool, bool, bool, bool) Buttons(FullScreenAdPanel panel) =>
        (panel.createButton!.Interactable, panel.precacheButton!.Interactable, panel.showButton!.Interactable, panel.disposeButton!.Interactable);

    public static (bool, bool, bool, bool) Buttons(AdSlotUI row) =>
        (row.createButton!.Interactable, row.precacheButton!.Interactable, row.showButton!.Interactable, row.disposeButton!.Interactable);

    public static string Caption(UiButton button) => button.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true)!.Text;

    private static UiText Label(SceneObject parent, string name) => MenuFixture.Element(name, parent).AddBehaviour<UiText>();

    private static UiButton Button(SceneObject parent, string name) => MenuFixture.Element(name, parent).AddBehaviour<UiButton>();
}
