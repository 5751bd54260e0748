using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Tells the player their address is verified and the copy of their data is on its way.</summary>
public sealed class SuccessDialog : CanvasAwareDialog
{
    public UiText? successTitle;
    public UiText? successBody;
    public UiButton? okButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.Success;

    // A language chosen while the dialog was hidden shows at the next showing.
    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetRich(successTitle, t.GetPhrase(Phrase.Success_Title));
        SetRich(successBody, t.GetPhrase(Phrase.Success_Body));
        SetLabel(okButton, t.GetPhrase(Phrase.Success_Ok));
    }

    protected override void OnCreate()
    {
        Retranslate();
        Bind(okButton, OnOk);
    }

    private void OnOk() => _dialogController?.HideDialog(false, false);
}
