using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Tells the player their data will be deleted; the game quits after it.</summary>
public sealed class DeletedDataDialog : CanvasAwareDialog
{
    public UiText? deletedDataTitle;
    public UiText? deletedDataBody;
    public UiButton? okButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.DeletedData;

    // A language chosen while the dialog was hidden shows at the next showing.
    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetRich(deletedDataTitle, t.GetPhrase(Phrase.DeletedData_Title));
        SetRich(deletedDataBody, t.GetPhrase(Phrase.DeletedData_Body));
        SetLabel(okButton, t.GetPhrase(Phrase.DeletedData_Ok));
    }

    protected override void OnCreate()
    {
        Retranslate();
        Bind(okButton, OnOk);
    }

    private void OnOk() => _dialogController?.HideDialogWithDeletedDataResult();
}
