using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Velmora.Framework.Bridge;

/// <summary>The skin shop: a grid of three columns with one button per skin, the wallet, the count of skins owned, and a popup for missing stars with a video for 30 more.</summary>
/// <remarks>
/// <para>A tap on an owned skin wears it; on one not owned it buys it when the stored wallet is enough, else it
/// opens the popup. Every tap remembers the skin as the last one the player chose and repaints the theme. A special
/// skin shows as owned before it is bought; a filler skin (not out yet) has no visible button and is not counted.</para>
/// <para>The table, the owned record, the grid and the selected skin are taken on the first showing and kept for the
/// run; the selected skin is read from the current skin only while it is 0.</para>
/// </remarks>
public sealed class SkinShopMenu : Menu
{
    /// <summary>Live skin buttons at a time.</summary>
    public const int LiveButtons = 30;

    /// <summary>The grid's cells and gaps, canvas units.</summary>
    public static readonly Vector2 CellSize = new(222f, 190f);

    public const float CellSpacing = 50f;

    public const float GridTopSpacing = 40f;

    /// <summary>The frame of an owned skin and of the selected one.</summary>
    public static readonly Color UnselectedColor = new(253f / 255f, 184f / 255f, 20f / 255f, 1f);

    public static readonly Color SelectedColor = new(91f / 255f, 193f / 255f, 61f / 255f, 1f);

    /// <summary>How far above the tapped button the floating text starts, world units.</summary>
    public const float FloatingTextRise = 1.1f;

    public const string SelectedText = "Skin selected";

    public const string PurchasedText = "Skin purchased";

    private readonly List<(Group Group, GroupChanged Handler)> _subscriptions = new();
    private AnimatedText? _starCounter;
    private GridWindow? _window;
    private PooledButtonSlots? _slots;
    private UiButton? _popupDim;

    public SceneObject gridLayout = null!;
    public UiButton BackToHome = null!;
    public UiText StarText = null!;
    public UiScrollRect scrollRect = null!;
    public UiText openedSkin = null!;
    public SceneObject SkinPopup = null!;
    public SceneObject SkinPopupVideoPanel = null!;
    public UiText CurrentText = null!;
    public UiText MissingText = null!;
    public UiText WatchText = null!;
    public UiButton SkinPopupCloseButton = null!;
    public UiButton SkinRewardedButton = null!;
    public CustomScrollRect? CustomScrollRectContent;
    public SkinGenerator? skinGenerator;
    public SkinSaveData? savedSkinData;
    public Color unSelectedColor = UnselectedColor;
    public Color selectedColor = SelectedColor;
    public int rowSize = GridWindow.RowSize;
    public int columnSize;
    public int activateButtonCount = LiveButtons;
    public int selectedSkin;
    public int tempMissingStar;
    public int tempCurrentStar;

    public SkinShopMenu()
    {
        _type = MenuType.SkinShop;
    }

    /// <summary>The skin buttons that exist, by table position.</summary>
    public PooledButtonSlots? buttons => _slots;

    /// <summary>Top row of the last windowing step.</summary>
    public int tempMin => _window?.tempMin ?? 0;

    private int SkinCount => skinGenerator?.skinData.Length ?? 0;

    // ----- appearing and disappearing ----------------------------------------------------------------------------

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        BackToHome.Clicked.AddListener(OnBackToHomeButton);
        scrollRect.ValueChanged.AddListener(OnScroll);
        SkinRewardedButton.Clicked.AddListener(OnRewarded);
        SkinPopupCloseButton.Clicked.AddListener(OnPopupClose);
        _popupDim?.Clicked.AddListener(OnPopupClose);
        Subscribe(Pools.ui, UiMatcher.Star, OnStarChanged);

        var manager = GameServices.GetSkinManager();
        if (_slots == null)
        {
            skinGenerator = manager.GetSkinGenerator();
            savedSkinData = manager.GetSavedSkinData();
            _slots = new PooledButtonSlots("skinButton", SkinCount, SetUpSkinButton);
        }

        StarText.Text = InGameActions.Number(Pools.ui.star?.value ?? 0);
        UpdateOpenedSkin();
        if (selectedSkin == 0)
        {
            selectedSkin = GameServices.GetDB().GetInt(GameConfig.CURRENT_SKIN_KEY, 0);
        }

        rowSize = GridWindow.RowSize;
        columnSize = SkinCount / rowSize;
        if (CustomScrollRectContent == null)
        {
            // Rows enough for every skin: a last, shorter row is still reachable.
            var rows = (SkinCount + rowSize - 1) / rowSize;
            CustomScrollRectContent = new CustomScrollRect(gridLayout.GetBehaviour<UiRect>()!, rows, rowSize, CellSize.X, CellSize.Y, CellSpacing, CellSpacing, GridTopSpacing);
            _window = new GridWindow(this, SkinCount, activateButtonCount, CreateButton, ReleaseButton);
        }

        var from = Math.Clamp(selectedSkin - LiveButtons, 0, SkinCount);
        var to = Math.Clamp(selectedSkin + LiveButtons, 0, SkinCount);
        for (var i = from; i < to; i++)
        {
            CreateButton(i);
        }

        var position = SkinCount > 0 ? 1f - ((float)selectedSkin / SkinCount) + 0.005f : 1f;
        scrollRect.VerticalNormalizedPosition = Math.Clamp(position, 0f, 1f);
    }

    public override void OnMenuDidAppear() => base.OnMenuDidAppear();

    public override void OnMenuDidDisappear()
    {
        base.OnMenuDidDisappear();
        _slots?.ReleaseAll();
        Unsubscribe();
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>The back key: the popup closes when it is open, otherwise the main screen shows.</summary>
    public override bool HandleBackButton()
    {
        if (SkinPopup.ActiveSelf)
        {
            OnPopupClose();
        }
        else
        {
            _menuManager?.PresentMenu(MenuType.Main);
        }

        return true;
    }

    protected override void OnDestroy() => Unsubscribe();

    // ----- buttons -----------------------------------------------------------------------------------------------

    /// <summary>The back button: the tap, back to the screen that showed the shop.</summary>
    public void OnBackToHomeButton()
    {
        InGameActions.Play(Effect.UI_TAP);
        _menuManager?.Pop();
    }

    /// <summary>The popup's close button.</summary>
    public void OnPopupClose() => SkinPopup.SetActive(false);

    /// <summary>A tap on skin <paramref name="i"/>: wear it, buy it, or say how many stars are missing.</summary>
    public void BuySkin(int i)
    {
        var db = GameServices.GetDB();
        if (IsOwned(i))
        {
            Select(i);
            FloatingText(i, SelectedText, new Vector2(180f, 60f));
        }
        else
        {
            var wallet = db.GetInt(GameConfig.STAR_KEY, 0);
            var price = skinGenerator!.skinData[i].price;
            if (wallet < price)
            {
                ShowPopup(wallet, price - wallet);
            }
            else
            {
                InGameActions.Play(Effect.SKIN_PURCHASED);
                Pools.ui.ReplaceStar(wallet - price);
                GameServices.GetSkinManager().SetSkinSavedData(i);
                Select(i);
                GameServices.GetAnalytics().TrackEvent("skin", new Dictionary<string, string>
                {
                    ["game_index"] = Text(db.GetInt(GameConfig.GAME_INDEX_KEY, 0)),
                    ["e_type"] = "buy",
                    ["id"] = Text(i),
                    ["price"] = Text(price),
                });
                GameServices.GetEventManager().SendEconomy("spend", price, "skin");
                FloatingText(i, PurchasedText, new Vector2(200f, 60f));
                UpdateOpenedSkin();
            }
        }

        db.SetInt(GameConfig.LAST_HAND_SELECTED_SKIN_KEY, i, false);
        GameServices.GetThemeManager().changeTheme();
    }

    /// <summary>The popup's video: 30 stars when it gives credit; the popup again while stars are still missing.</summary>
    public void OnRewarded()
    {
        InGameActions.Play(Effect.REWARDED_BUTTON);
        var rewarded = InGameActions.Rewarded;
        if (rewarded == null || !rewarded.isVideoAvailable)
        {
            EngineLog.Log("no video available");
            return;
        }

        SkinPopup.SetActive(false);
        rewarded.NotifyRewardedAd(InGameActions.Accepted, RewardedSurfaces.SkinMenuEarnStar);
        var held = tempCurrentStar;
        var missing = tempMissingStar;
        rewarded.ShowVideo(() =>
        {
            InGameActions.SendUI("skin_rewarded");
            var ui = Pools.ui;
            ui.ReplaceStar((ui.star?.value ?? 0) + GameConfig.REWARDED_BONUS);
            GameServices.GetEventManager().SendEconomy("earn", GameConfig.REWARDED_BONUS, "skin_rewarded");
            SkinRewardedButton.Interactable = false;
            EventBridge<GameEvent>.PublishEvent(GameEvent.REWARDE_VIDEO_ANIMATION);
            if (missing - GameConfig.REWARDED_BONUS > 0)
            {
                ShowPopup(held + GameConfig.REWARDED_BONUS, missing - GameConfig.REWARDED_BONUS);
            }
        }, RewardedSurfaces.SkinMenuEarnStar);
    }

    // ----- skin buttons ------------------------------------------------------------------------------------------

    private bool IsOwned(int i) =>
        skinGenerator != null && i >= 0 && i < skinGenerator.skinData.Length
        && savedSkinData?.savedData.TryGetValue(skinGenerator.skinData[i].id, out var owned) == true && owned;

    private void CreateButton(int i) => _slots?.Create(i);

    private void ReleaseButton(int i) => _slots?.Release(i);

    private void OnScroll(Vector2 position) => _window?.OnScroll(position.Y);

    private void SetUpSkinButton(SceneObject obj, int i)
    {
        var row = skinGenerator!.skinData[i];
        obj.Name = "Skin Button " + Text(i);
        CustomScrollRectContent!.SetPositionForButton(obj, i);
        obj.LocalScale = Vector3.One;
        if (IsOwned(i) || row.isSpecial)
        {
            DrawOwned(obj, i);
        }
        else
        {
            DrawLocked(obj, i);
        }

        if (row.isFiller)
        {
            // A skin that is not out yet has no visible button.
            obj.SetActive(false);
        }

        if (i == selectedSkin)
        {
            Select(i);
        }
    }

    private void DrawOwned(SceneObject obj, int i) => Draw(obj, i, selected: false, locked: false);

    private void DrawSelected(SceneObject obj, int i) => Draw(obj, i, selected: true, locked: false);

    private void DrawLocked(SceneObject obj, int i) => Draw(obj, i, selected: false, locked: true);

    // The three states of the button table: which children show, the frame's colour, the price.
    private void Draw(SceneObject obj, int i, bool selected, bool locked)
    {
        var row = skinGenerator!.skinData[i];
        var c = obj.Children;
        c[0].SetActive(selected);
        c[1].SetActive(!locked);
        c[2].SetActive(locked);
        c[3].SetActive(selected);
        c[4].SetActive(locked);
        c[5].SetActive(locked);
        c[6].SetActive(!locked);
        if (c[1].Children.Count > 0 && c[1].Children[0].GetBehaviour<UiImage>() is { } picture)
        {
            picture.Sprite = row.sprite ?? ScreenIcons.Star;
        }

        if (locked)
        {
            var background = SkinColour();
            if (c[2].GetBehaviour<UiImage>() is { } image)
            {
                image.Color = background;
            }

            if (c[5].GetBehaviour<UiText>() is { } price)
            {
                price.Text = "<b>" + Text(row.price) + "</b>";
                price.Color = Luminance(background) > 0.5f ? ScreenStyle.Ink : Color.White;
            }
        }
        else if (c[6].GetBehaviour<UiImage>() is { } frame)
        {
            frame.Color = selected ? selectedColor : unSelectedColor;
        }

        if (obj.GetBehaviour<UiButton>() is { } button)
        {
            button.Interactable = true;
            button.Clicked.RemoveAllListeners();
            button.Clicked.AddListener(() => BuySkin(i));
        }
    }

    /// <summary>Wears skin <paramref name="i"/>: the one worn before is drawn owned again, the current skin stored.</summary>
    private void Select(int i)
    {
        if (selectedSkin != i && _slots?[selectedSkin] is { } previous)
        {
            DrawOwned(previous, selectedSkin);
        }

        GameServices.GetSkinManager().SetSkin(i);
        selectedSkin = i;
        if (_slots?[i] is { } button)
        {
            DrawSelected(button, i);
        }
    }

    private void ShowPopup(int held, int missing)
    {
        tempCurrentStar = held;
        tempMissingStar = missing;
        CurrentText.Text = string.Format(CultureInfo.InvariantCulture, "current {0}", held);
        MissingText.Text = string.Format(CultureInfo.InvariantCulture, "({0} missing)", missing);
        SkinPopup.SetActive(true);
        var rewarded = InGameActions.Rewarded;
        if (rewarded is { isVideoAvailable: true })
        {
            SkinRewardedButton.Interactable = true;
            SkinPopupVideoPanel.SetActive(true);
            rewarded.NotifyRewardedAd(InGameActions.Offered, RewardedSurfaces.SkinMenuEarnStar);
        }
        else
        {
            AdExtensions.PersistAdStatus(Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.HasService<Velmora.Framework.Services.Advertising.IAdvertisingService>() ? GameServices.GetAdvertising() : null);
            SkinPopupVideoPanel.SetActive(false);
        }
    }

    private void UpdateOpenedSkin()
    {
        var owned = savedSkinData?.savedData.Count(e => e.Value) ?? 0;
        var available = skinGenerator?.skinData.Count(s => !s.isFiller) ?? 0;
        openedSkin.Text = Text(owned) + "/" + Text(available);
    }

    // The floating text starts 1.1 world units above the button: black, centred, 0.9 s, growing to 1.5.
    private void FloatingText(int i, string text, Vector2 box)
    {
        var at = Vector3.Zero;
        if (_slots?[i] is { } button && Camera.Main is { } camera && button.GetBehaviourInParent<Canvas>() is { } canvas)
        {
            var centre = canvas.CanvasToScreen(UiRect.GetCanvasRect(button).Center);
            at = camera.ScreenToWorldPoint(centre) + new Vector3(0f, FloatingTextRise, 0f);
        }

        var shown = FloatingTextManager.CreateFloatingText(text, at, null, box, null, Color.Black, 0.9f, 1.5f, null, TextAnchor.MiddleCenter);

        // The floating texts' canvas lies under the screens, behind the shop's own background: the text moves onto the
        // shop, whose rectangle covers the same screen in the same units, so it keeps its place and its rise.
        shown.SetParent(SceneObject, keepWorldPlacement: false);
    }

    private Color SkinColour()
    {
        var themes = GameServices.GetThemeManager();
        return themes.getThemeObject().GetTheme(themes.GetThemeId()).SkinMenu_skinColor;
    }

    private static float Luminance(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void OnStarChanged(Group group, Entity entity, int index, IComponent component) =>
        _starCounter?.SetInt(entity.hasStar ? entity.star.value : 0);

    private void Subscribe(Tumbra.Ecs.Pool pool, IMatcher matcher, GroupChanged handler)
    {
        var group = pool.GetGroup(matcher);
        group.OnEntityAdded += handler;
        _subscriptions.Add((group, handler));
    }

    private void Unsubscribe()
    {
        foreach (var (group, handler) in _subscriptions)
        {
            group.OnEntityAdded -= handler;
        }

        _subscriptions.Clear();
        if (BackToHome != null)
        {
            BackToHome.Clicked.RemoveListener(OnBackToHomeButton);
            scrollRect.ValueChanged.RemoveListener(OnScroll);
            SkinRewardedButton.Clicked.RemoveListener(OnRewarded);
            SkinPopupCloseButton.Clicked.RemoveListener(OnPopupClose);
            _popupDim?.Clicked.RemoveListener(OnPopupClose);
        }
    }

    // ----- layout ------------------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        var root = SceneObject;
        var background = new SceneObject(root.Runtime, "Background");
        background.SetParent(root, keepWorldPlacement: false);
        background.AddBehaviour<UiImage>().UiRect.Stretch();
        background.AddBehaviour(new ThemeElement { type = ThemeElementType.Background });

        var frame = InGameHud.Frame(root);
        GridScreenKit.Header(frame, "Skins", ThemeElementType.SkinMenu_headerBackground, ThemeElementType.SkinMenu_titleText, out BackToHome, out StarText);
        _starCounter = StarText.SceneObject.AddBehaviour<AnimatedText>();

        InGameHud.Pill(frame, "OpenedPill", new Vector2(440f, 84f), new Vector2(0f, 680f), InGameHud.PillWhite);
        InGameHud.Text(frame, "OpenedCaption", "Collected", 38, ScreenStyle.Muted, new Vector2(200f, 60f), new Vector2(-90f, 680f), TextAnchor.MiddleRight);
        openedSkin = InGameHud.Text(frame, "openedSkin", "0/0", 44, ScreenStyle.Ink, new Vector2(160f, 60f), new Vector2(110f, 680f), TextAnchor.MiddleLeft);

        var view = InGameHud.Element(frame, "ScrollRect", new Vector2(1040f, 1560f), new Vector2(-0f, -150f));
        var catcher = view.AddBehaviour<UiImage>();
        catcher.Color = Color.Clear;
        view.AddBehaviour<UiRectMask>();
        gridLayout = new SceneObject(root.Runtime, "GridLayout");
        gridLayout.SetParent(view, keepWorldPlacement: false);
        var grid = gridLayout.AddBehaviour<UiRect>();
        grid.Place(new Vector2(0.5f, 1f), new Vector2(766f, 240f), Vector2.Zero, new Vector2(0.5f, 1f));
        scrollRect = view.AddBehaviour(new UiScrollRect { Content = grid, Horizontal = false, Vertical = true });

        BuildPopup(root);
    }

    // The missing-stars popup: over a dim that closes it, a card with the numbers and the video offer.
    private void BuildPopup(SceneObject root)
    {
        SkinPopup = new SceneObject(root.Runtime, "SkinPopup");
        SkinPopup.SetParent(root, keepWorldPlacement: false);
        SkinPopup.AddBehaviour<UiRect>().Stretch();
        var dim = new SceneObject(root.Runtime, "Dim");
        dim.SetParent(SkinPopup, keepWorldPlacement: false);
        var dimImage = dim.AddBehaviour<UiImage>();
        dimImage.UiRect.Stretch();
        dimImage.Color = ScreenStyle.Dim;
        _popupDim = dim.AddBehaviour<UiButton>();
        _popupDim.PressedTint = Color.White;

        var frame = InGameHud.Frame(SkinPopup);
        var size = new Vector2(840f, 860f);
        var card = InGameHud.Pill(frame, "Card", size, Vector2.Zero, ScreenStyle.Card, 64f).SceneObject;
        card.GetBehaviour<UiImage>()!.RaycastTarget = true;
        SkinPopupCloseButton = ResultCard.Close(card, size);
        InGameHud.Text(card, "Title", "<b>Not enough stars</b>", 66, ScreenStyle.Ink, new Vector2(620f, 100f), new Vector2(-30f, 330f));
        InGameHud.Icon(card, "Star", ScreenIcons.Star, new Vector2(150f, 150f), new Vector2(0f, 175f), Color.White);
        CurrentText = InGameHud.Text(card, "CurrentText", string.Empty, 52, ScreenStyle.Ink, new Vector2(600f, 76f), new Vector2(0f, 40f));
        MissingText = InGameHud.Text(card, "MissingText", string.Empty, 46, InGameHud.StarButtonFill, new Vector2(600f, 70f), new Vector2(0f, -35f));

        SkinPopupVideoPanel = InGameHud.Element(card, "SkinPopupVideoPanel", new Vector2(760f, 300f), new Vector2(0f, -250f));
        WatchText = InGameHud.Text(SkinPopupVideoPanel, "WatchText", "Watch a video for 30 more stars", 38, ScreenStyle.Muted, new Vector2(700f, 60f), new Vector2(0f, 95f));
        SkinRewardedButton = InGameHud.OfferButton(SkinPopupVideoPanel, "SkinRewardedButton", ScreenIcons.Video, Color.White, "+30 stars", "watch a video", new Vector2(560f, 150f), new Vector2(0f, -30f), InGameHud.VideoButtonFill);
        SkinPopup.SetActive(false);
    }
}
