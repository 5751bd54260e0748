using Tumbra.Engine;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance.Localization;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Base of every compliance dialog: shown and hidden by the controller, re-translated while it is open.</summary>
public abstract class CanvasAwareDialog : Behaviour, IComplianceControllerAware
{
    protected ComplianceDialogController? _dialogController;
    protected ComplianceDialogController.DialogType? _ownerDialogType;
    private SceneObject? _canvas;
    private bool _canvasLookedUp;
    private Logger? _logger;
    private readonly Dictionary<UiText, Font?> _ownFonts = new();

    public event EventHandler? OnDismiss;

    /// <summary>The category logger of the concrete dialog class.</summary>
    protected Logger DialogLogger => _logger ??= Logger.Factory.Create(GetType());

    public virtual bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        // A dialog replaced on screen is not told, so it may still be subscribed when it is shown again.
        Translator.OnLanguageChanged -= HandleLanguageChange;
        Translator.OnLanguageChanged += HandleLanguageChange;
        SceneObject.SetActive(true);
        return true;
    }

    public virtual bool RequestHide()
    {
        Translator.OnLanguageChanged -= HandleLanguageChange;
        SceneObject.SetActive(false);
        return true;
    }

    public abstract ComplianceDialogController.DialogType GetDialogType();

    public abstract void Retranslate();

    /// <summary>The parent of the dialog's object, looked up once.</summary>
    public virtual SceneObject? GetCanvas()
    {
        if (!_canvasLookedUp)
        {
            _canvas = SceneObject.Parent;
            _canvasLookedUp = true;
        }

        return _canvas;
    }

    public void SetComplianceDialogController(ComplianceDialogController dialogController) => _dialogController = dialogController;

    public ComplianceDialogController? GetComplianceDialogController() => _dialogController;

    public void SetOwnerDialogType(ComplianceDialogController.DialogType? dialogType) => _ownerDialogType = dialogType;

    public ComplianceDialogController.DialogType? GetOwnerDialogType() => _ownerDialogType;

    public void InvokeDismissEvent() => OnDismiss?.Invoke(this, EventArgs.Empty);

    public void ClearEvents() => OnDismiss = null;

    public void HandleLanguageChange(object? sender, EventArgs args) => Retranslate();

    /// <summary>The button Escape presses while this dialog shows, or null when the dialog has no way out but its answers.</summary>
    public virtual UiButton? CloseButton => null;

    /// <summary>The plain text label a button carries as a child, or null.</summary>
    protected static UiText? ButtonLabel(UiButton? button)
    {
        if (button == null)
        {
            return null;
        }

        foreach (var child in button.SceneObject.Children)
        {
            if (child.GetBehaviour<UiText>() is { } label)
            {
                return label;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives the labels the translator's custom font when its language needs one, and their own font back when it does
    /// not, so a dialog left open across a language change draws every script it is handed.
    /// </summary>
    protected void ApplyCustomFont(params UiText?[] labels)
    {
        var translator = Translator.Instance;
        var custom = translator.NeedsCustomFont() ? translator.GetCustomFontAsset() : null;
        foreach (var label in labels)
        {
            if (label == null)
            {
                continue;
            }

            if (!_ownFonts.TryGetValue(label, out var own))
            {
                own = label.Font;
                _ownFonts[label] = own;
            }

            // A bold label (a title) takes the custom font's bold face.
            label.Font = custom == null ? own : own is { IsBold: true } ? custom.BoldFace : custom;
        }
    }

    protected override void OnDestroy() => Translator.OnLanguageChanged -= HandleLanguageChange;
}
