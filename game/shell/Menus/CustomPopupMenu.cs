using System.Numerics;
using MenuSystem;
using Tumbra.Engine;

/// <summary>A message popup: the header and text of the ui pool's custom popup, with a close cross and an OK button.</summary>
/// <remarks>
/// Its presentation never reports completion, so the navigator's back key stays closed while it shows; the popup
/// reads Escape itself and closes as its buttons do. It closes once: a second press in the same frame, or a press
/// after it has gone, does nothing. Nothing in the game presents it.
/// </remarks>
public sealed class CustomPopupMenu : Menu
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 CardSize = new(880f, 860f);
    private const float HeaderHeight = 180f;

    public UiText HeaderText = null!;
    public UiText ContextText = null!;
    public UiButton CloseButton = null!;
    public UiButton OkButton = null!;

    public CustomPopupMenu()
    {
        _type = MenuType.CustomPopup;
        _isOverlay = true;
    }

    /// <summary>Shows itself and never reports the showing done.</summary>
    public override void Present(Action onComplete)
    {
    }

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        var popup = Pools.ui.customPopup;
        HeaderText.Text = "<b>" + (popup?.header ?? string.Empty) + "</b>";
        ContextText.Text = popup?.context ?? string.Empty;
    }

    /// <summary>Close or OK: the tap, the popup closed.</summary>
    public void OnClose()
    {
        if (_menuManager == null || _menuManager.activeMenu != this)
        {
            return;
        }

        InGameActions.Play(Effect.UI_TAP);
        _menuManager.Pop();
    }

    protected override void OnCreate()
    {
        var root = SceneObject;
        var dim = Child(root, "Dim").AddBehaviour<UiImage>();
        dim.UiRect.Stretch();
        dim.Color = ScreenStyle.Dim;

        var frame = InGameHud.Frame(root);
        var card = Child(frame, "Card").AddBehaviour<UiImage>();
        card.UiRect.Place(Middle, CardSize, Vector2.Zero, Middle);
        card.Sprite = ScreenStyle.RoundedBox(CardSize, 56f);
        card.Color = Color.White;
        card.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.CustomPopup_background });
        var cardObject = card.SceneObject;

        var headerY = (CardSize.Y / 2f) - (HeaderHeight / 2f);
        var header = Child(cardObject, "Header").AddBehaviour<UiImage>();
        header.UiRect.Place(Middle, new Vector2(CardSize.X, HeaderHeight), new Vector2(0f, headerY), Middle);
        header.Sprite = ScreenStyle.RoundedBox(new Vector2(CardSize.X, HeaderHeight), 56f);
        header.Color = Color.FromBytes(0x55, 0x63, 0xDE);
        header.RaycastTarget = false;
        header.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.CustomPopup_headerBackground });
        var headerFoot = Child(cardObject, "HeaderFoot").AddBehaviour<UiImage>();
        headerFoot.UiRect.Place(Middle, new Vector2(CardSize.X, HeaderHeight / 2f), new Vector2(0f, headerY - (HeaderHeight / 4f)), Middle);
        headerFoot.Color = header.Color;
        headerFoot.RaycastTarget = false;
        headerFoot.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.CustomPopup_headerBackground });

        HeaderText = InGameHud.Text(cardObject, "HeaderText", string.Empty, 66, Color.White, new Vector2(CardSize.X - 300f, 110f), new Vector2(0f, headerY));
        HeaderText.BestFit = true;
        HeaderText.MinSize = 36;
        HeaderText.MaxSize = 66;
        HeaderText.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.CustomPopup_titleText });

        CloseButton = InGameHud.IconButton(cardObject, "CloseButton", ScreenIcons.Close, 110f, new Vector2((CardSize.X / 2f) - 95f, headerY), new Color(1f, 1f, 1f, 0.18f), Color.White);
        CloseButton.SceneObject.Children[0].AddBehaviour(new ThemeElement { type = ThemeElementType.CustomPopup_closeButton });

        ContextText = ScreenStyle.Label(cardObject, "ContextText", string.Empty, 50, ScreenStyle.Ink, Middle, new Vector2(CardSize.X - 120f, 400f), new Vector2(0f, -10f));
        ContextText.UiRect.Pivot = Middle;
        ContextText.BestFit = true;
        ContextText.MinSize = 30;
        ContextText.MaxSize = 50;
        ContextText.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.CustomPopup_context });

        OkButton = ScreenStyle.Button(cardObject, "OkButton", "OK", Middle, new Vector2(420f, 140f), new Vector2(0f, -(CardSize.Y / 2f) + 120f), ScreenStyle.Accent, Color.White);
        OkButton.SceneObject.GetBehaviour<UiImage>()!.UiRect.Pivot = Middle;

        CloseButton.Clicked.AddListener(OnClose);
        OkButton.Clicked.AddListener(OnClose);
    }

    protected override void OnDestroy()
    {
        CloseButton.Clicked.RemoveListener(OnClose);
        OkButton.Clicked.RemoveListener(OnClose);
    }

    protected override void OnUpdate()
    {
        // The navigator keeps the back key while a presentation is pending, which this one always is.
        if (Runtime.Input.BackPressed && !Canvas.BackPressConsumed)
        {
            OnClose();
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
