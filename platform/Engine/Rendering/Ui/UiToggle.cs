namespace Tumbra.Engine;

/// <summary>An on/off switch: a click flips it, and its image shows the sprite of its state.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public ListenerEvent<bool> ValueChanged { get; } = new();

    /// <summary>The image that shows the state (the switch's handle), if any.</summary>
    public UiImage? Graphic { get; set; }

    public Sprite? OnSprite { get; set; }

    public Sprite? OffSprite { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (a dialog showing a stored answer).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal override void HandleClick() => IsOn = !_isOn;

    protected override void OnStart() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowState();
            return;
        }

        _isOn = value;
        ShowState();
        if (notify)
        {
            try
            {
                ValueChanged.Invoke(value);
            }
            catch (Exception e)
            {
                EngineLog.Error($"[UI] a toggle listener on '{SceneObject.Name}' failed: {e.Message}");
                EngineLog.Exception(e);
            }
        }
    }

    private void ShowState()
    {
        if (Graphic != null && (_isOn ? OnSprite : OffSprite) is { } sprite)
        {
            Graphic.Sprite = sprite;
        }
    }
}
