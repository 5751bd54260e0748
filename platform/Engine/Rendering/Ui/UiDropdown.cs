using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A drop-down: a caption shows the selected option; a click opens the list of options over everything, a click on one selects it.</summary>
/// <remarks>
/// <see cref="Value"/> is the selected option's index, or -1 when none is selected (an index that names no option
/// leaves the drop-down unselected, and its caption empty). The open list is a canvas of its own above the drop-down's
/// canvas, placed under the drop-down (above it when there is no room below), with a backdrop that closes it when a
/// press lands outside the options; the back key closes it too. Rows are made from the look properties when it opens.
/// </remarks>
public sealed class UiDropdown : UiSelectable
{
    /// <summary>How far above the drop-down's canvas the open list is drawn.</summary>
    public const int ListSortingOffset = 1000;

    private readonly List<string> _options = new();
    private int _value = -1;
    private SceneObject? _list;
    private Canvas? _listCanvas;
    private UiRect? _listFrame;

    /// <summary>Raised with the new index whenever the selection changes.</summary>
    public ListenerEvent<int> ValueChanged { get; } = new();

    /// <summary>The label that shows the selected option's text, if any.</summary>
    public UiText? CaptionText { get; set; }

    /// <summary>The option texts, in order.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>The selected option's index; -1 for none. Setting raises <see cref="ValueChanged"/> when it changes.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The selected option's text, or null when none is selected.</summary>
    public string? SelectedText => _value >= 0 && _value < _options.Count ? _options[_value] : null;

    /// <summary>Whether the list of options is open.</summary>
    public bool IsExpanded => _list != null && _list.IsAlive;

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 56f;

    public Font? ItemFont { get; set; }

    public int ItemFontSize { get; set; } = 24;

    public Color ListColor { get; set; } = Color.FromBytes(90, 96, 110);

    public Color ItemColor { get; set; } = Color.White;

    public Color SelectedItemColor { get; set; } = Color.FromBytes(214, 228, 250);

    public Color ItemTextColor { get; set; } = Color.FromBytes(30, 30, 40);

    /// <summary>Removes every option; the drop-down is then unselected (without notice).</summary>
    public void ClearOptions()
    {
        _options.Clear();
        Set(-1, notify: false);
    }

    /// <summary>Appends options; a selection made before stays, and the caption is shown again.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var option in options)
        {
            _options.Add(option ?? string.Empty);
        }

        RefreshShownValue();
    }

    /// <summary>Selects an option without raising <see cref="ValueChanged"/> (a screen showing a stored choice).</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Shows the selected option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null)
        {
            CaptionText.RichText = false;
            CaptionText.Text = SelectedText ?? string.Empty;
        }
    }

    /// <summary>Opens the list of options (nothing when it is open already or there are no options).</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0 || !IsActiveAndEnabled || OwnCanvas() is not { } canvas)
        {
            return;
        }

        _list = new SceneObject(Runtime, SceneObject.Name + " List");
        _list.SetParent(SceneObject, keepWorldPlacement: false);
        _listCanvas = _list.AddBehaviour<Canvas>();
        _listCanvas.SortingOrder = canvas.SortingOrder + ListSortingOffset;
        _listCanvas.ReferenceResolution = canvas.ReferenceResolution;
        _listCanvas.MatchWidthOrHeight = canvas.MatchWidthOrHeight;
        _listCanvas.RenderCamera = canvas.RenderCamera;
        _listCanvas.CapturesBackKey = true;

        // A press anywhere outside the rows lands on the backdrop and closes the list.
        var blocker = Child(_list, "Blocker");
        var shade = blocker.AddBehaviour<UiImage>();
        shade.UiRect.Stretch();
        shade.Color = Color.Clear;
        var blockerButton = blocker.AddBehaviour<UiButton>();
        blockerButton.PressedTint = Color.White;
        blockerButton.Clicked.AddListener(Hide);

        var frame = Child(_list, "Frame");
        var frameImage = frame.AddBehaviour<UiImage>();
        frameImage.Color = ListColor;
        _listFrame = frameImage.UiRect;
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var row = Child(frame, "Item " + i);
            var image = row.AddBehaviour<UiImage>();
            image.UiRect.AnchorMin = new Vector2(0f, 1f);
            image.UiRect.AnchorMax = new Vector2(1f, 1f);
            image.UiRect.Pivot = new Vector2(0.5f, 1f);
            image.UiRect.SizeDelta = new Vector2(-4f, ItemHeight - 2f);
            image.UiRect.AnchoredPosition = new Vector2(0f, -2f - (i * ItemHeight));
            image.Color = i == _value ? SelectedItemColor : ItemColor;
            var button = row.AddBehaviour<UiButton>();
            button.Clicked.AddListener(() => Choose(index));
            var text = Child(row, "Text").AddBehaviour<UiText>();
            text.UiRect.Stretch(left: 16f, right: 16f);
            text.RichText = false;
            text.Wrap = false;
            text.Text = _options[i];
            text.Font = ItemFont ?? CaptionText?.Font;
            text.FontSize = ItemFontSize;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = ItemTextColor;
            text.RaycastTarget = false;
        }

        PlaceList();
    }

    /// <summary>Closes the list of options.</summary>
    public void Hide()
    {
        if (_list != null)
        {
            _list.SetActive(false);
            _list.Destroy();
        }

        _list = null;
        _listCanvas = null;
        _listFrame = null;
    }

    internal override void HandleClick()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected override void OnStart() => RefreshShownValue();

    protected override void OnUpdate()
    {
        if (!IsExpanded)
        {
            return;
        }

        // Asked while the list is open, so the press counts as the list's for the whole frame.
        if (Runtime.Input.BackPressed && Canvas.BackPressConsumed)
        {
            Hide();
            return;
        }

        // The window may have been resized: the list follows the drop-down.
        PlaceList();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int value, bool notify)
    {
        if (value < 0 || value >= _options.Count)
        {
            value = -1;
        }

        if (_value == value)
        {
            RefreshShownValue();
            return;
        }

        _value = value;
        RefreshShownValue();
        if (notify)
        {
            try
            {
                ValueChanged.Invoke(value);
            }
            catch (Exception e)
            {
                EngineLog.Error($"[UI] a drop-down listener on '{SceneObject.Name}' failed: {e.Message}");
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>The list's frame under the drop-down, as wide as it; above it when the canvas has no room below.</summary>
    private void PlaceList()
    {
        if (_listFrame == null || _listCanvas == null)
        {
            return;
        }

        var own = GetCanvasRect();
        var height = (_options.Count * ItemHeight) + 4f;
        var below = own.Y - height;
        var y = below >= 0f || own.YMax + height > _listCanvas.Size.Y ? below : own.YMax;
        _listFrame.Place(Vector2.Zero, new Vector2(own.Width, height), new Vector2(own.X, y), pivot: Vector2.Zero);
    }

    private Canvas? OwnCanvas() => SceneObject.GetBehaviourInParent<Canvas>();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
