using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;

/// <summary>The credits: the names rolling slowly up the screen; a touch anywhere (or Escape) goes back.</summary>
/// <remarks>
/// The roll moves <see cref="ScrollPerFrame"/> of the screen's height every frame until it has moved by the text's
/// own height, and then stands, with its last line, "Touch the screen to return", in the lower part of the screen.
/// Closing puts it back to the start, so the next visit rolls from the top. The close button covers the whole screen.
/// </remarks>
public sealed class CreditsMenu : Menu
{
    /// <summary>The share of the screen's height the roll moves each frame.</summary>
    public const float ScrollPerFrame = 0.07f * 0.03f;

    /// <summary>The last line of the credits.</summary>
    public const string ReturnLine = "Touch the screen to return";

    /// <summary>How far above the screen's bottom edge the text's top starts, canvas units: the first lines show at once.</summary>
    public const float Lead = 520f;

    /// <summary>The width the text is set in, canvas units.</summary>
    public const float TextWidth = 900f;

    /// <summary>The built-in credits: the team, the studio and its links, and how to leave.</summary>
    public static readonly string creditsText = string.Join(
        "\n",
        "<b>Tumbra</b>",
        string.Empty,
        "<b>Game design</b>",
        "Mira Castell",
        "Jonas Ekwall",
        string.Empty,
        "<b>Programming</b>",
        "Ilse Marrow",
        "Tobias Quent",
        "Ravi Andersen",
        string.Empty,
        "<b>Art</b>",
        "Lena Vorholt",
        "Sami Okafor",
        string.Empty,
        "<b>Sound</b>",
        "Petra Lind",
        string.Empty,
        "<b>Level design</b>",
        "Hugo Baranski",
        "Nell Ferreira",
        string.Empty,
        "<b>Testing</b>",
        "Ada Kimura",
        "Oskar Brandt",
        string.Empty,
        string.Empty,
        string.Empty,
        string.Empty,
        string.Empty,
        "<b>Velmora Games</b>",
        "velmora.invalid",
        "support@tumbra.invalid",
        string.Empty,
        string.Empty,
        string.Empty,
        string.Empty,
        string.Empty,
        ReturnLine);

    /// <summary>Where the roll stands: 0 at the start, up to the text's height.</summary>
    public Vector3 labelPos = Vector3.Zero;

    public UiImage Background = null!;
    public UiButton CloseButton = null!;
    public UiText label = null!;

    public CreditsMenu() => _type = MenuType.Credits;

    /// <summary>The height of the text's rectangle, canvas units.</summary>
    public float LabelHeight => label.UiRect.SizeDelta.Y;

    public override void Present(Action onComplete) => onComplete();

    public override void OnMenuWillDisappear()
    {
        base.OnMenuWillDisappear();
        AdExtensions.PersistAdStatus(ServiceLocator.Instance.HasService<IAdvertisingService>() ? GameServices.GetAdvertising() : null);
    }

    /// <summary>Back to the start of the roll and to the screen below.</summary>
    public void onClose()
    {
        labelPos.Y = 0f;
        MoveLabel();
        if (_menuManager != null && _menuManager.activeMenu == this)
        {
            _menuManager.Pop();
        }
    }

    /// <summary>Escape closes it as a touch does.</summary>
    public override bool HandleBackButton()
    {
        if (isAnimating || _menuManager == null || _menuManager.rootMenu == this)
        {
            return false;
        }

        onClose();
        return true;
    }

    protected override void OnCreate()
    {
        var root = SceneObject;
        Background = Child(root, "Background").AddBehaviour<UiImage>();
        Background.UiRect.Stretch();
        Background.Color = Color.FromBytes(0x14, 0x1A, 0x2B);
        Background.RaycastTarget = false;

        // The roll's own frame: the screen, lifted by the lead, so the text's top starts that far above the bottom.
        var roll = Child(root, "Roll");
        roll.AddBehaviour<UiRect>().Stretch(bottom: Lead, top: -Lead);
        var labelObject = Child(roll, "Label");
        label = labelObject.AddBehaviour<UiText>();
        label.FontSize = 54;
        label.LineSpacing = 1.15f;
        label.Color = Color.FromBytes(0xF3, 0xF5, 0xF9);
        label.Alignment = TextAnchor.UpperCenter;
        label.RaycastTarget = false;
        label.UiRect.Place(new Vector2(0.5f, 0f), new Vector2(TextWidth, 100f), Vector2.Zero, new Vector2(0.5f, 1f));
        ShowText();

        // Over everything, taking every touch.
        var close = Child(root, "CloseButton");
        var hit = close.AddBehaviour<UiImage>();
        hit.UiRect.Stretch();
        hit.Color = new Color(0f, 0f, 0f, 0f);
        CloseButton = close.AddBehaviour<UiButton>();
    }

    protected override void OnStart()
    {
        CloseButton.Clicked.AddListener(onClose);
        ShowText();
    }

    protected override void OnDestroy() => CloseButton.Clicked.RemoveListener(onClose);

    protected override void OnUpdate()
    {
        if (labelPos.Y < LabelHeight)
        {
            labelPos.Y += UiRect.GetCanvasRect(SceneObject).Height * ScrollPerFrame;
            MoveLabel();
        }
    }

    private void MoveLabel() => label.SceneObject.LocalPosition = labelPos;

    // The text, in a rectangle of its own height, where the roll stands.
    private void ShowText()
    {
        label.Text = creditsText;
        label.UiRect.SizeDelta = new Vector2(TextWidth, MathF.Ceiling(label.PreferredHeight));
        MoveLabel();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
