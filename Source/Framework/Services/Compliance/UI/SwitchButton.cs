using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>An on/off switch beside a button: a click flips it, and its handle and background follow the state.</summary>
public sealed class SwitchButton : Behaviour
{
    /// <summary>The handle's x when on and when off; the template's switch is sized for this travel.</summary>
    public const float HandleOnX = 46f;

    public const float HandleOffX = -2f;

    public SceneObject? backgroundOff;
    public SceneObject? backgroundOn;
    public SceneObject? handle;

    /// <summary>Set in the template: the switch starts on.</summary>
    public bool InitiallyChecked;

    private bool _checkedStatus;
    private UiButton? _button;

    /// <summary>Raised with the new state (true for on) after every change.</summary>
    public event Action<bool>? OnToggle;

    public bool IsChecked
    {
        get => _checkedStatus;
        set
        {
            if (value == _checkedStatus)
            {
                return;
            }

            _checkedStatus = value;
            ChangedCheckedStatus();
        }
    }

    public void OnClick()
    {
        _checkedStatus = !_checkedStatus;
        ChangedCheckedStatus();
    }

    public void ChangedCheckedStatus()
    {
        if (handle?.GetBehaviour<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(_checkedStatus ? HandleOnX : HandleOffX, rect.AnchoredPosition.Y);
        }

        backgroundOff?.SetActive(!_checkedStatus);
        backgroundOn?.SetActive(_checkedStatus);
        OnToggle?.Invoke(_checkedStatus);
    }

    protected override void OnCreate()
    {
        if (InitiallyChecked && !_checkedStatus)
        {
            _checkedStatus = true;
            ChangedCheckedStatus();
        }

        _button = SceneObject.GetBehaviour<UiButton>();
        _button?.Clicked.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.Clicked.RemoveListener(OnClick);
}
