using Tumbra.Engine;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>A plain dialog that names its type and hides on OK, for a dialog object whose own class is not in the template yet.</summary>
// Stands in for the privacy-settings, data-request and policy-change dialogs until their dialogs in the window land.
public sealed class PlaceholderDialog : CanvasAwareDialog
{
    public DialogType dialogType;
    public UiText? title;
    public UiButton? okButton;

    public override DialogType GetDialogType() => dialogType;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        if (title != null)
        {
            title.Text = "<b>" + SceneObject.Name + "</b>";
        }

        if (ButtonLabel(okButton) is { } label)
        {
            label.Text = "OK";
        }
    }

    public void OnOk() => _dialogController?.HideDialog(false, false);

    protected override void OnCreate() => okButton?.Clicked.AddListener(OnOk);
}
