/*
 * Asks whether the player wants their data deleted and passes the reply to the dialog controller
 * as a request result. The texts are set once on creation and again at each RequestShow, ahead of
 * the base class call. Unlike the confirmation dialog, it sends a bare flag with no owner dialog
 * type.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The first question before the player's data is deleted.</summary>
public sealed class DeleteMyDataDialog : CanvasAwareDialog
{
    public UiText? deleteMyDataTitle;
    public UiText? deleteMyDataBody;
    public UiText? deleteMyDataConfirmationBody;
    public UiButton? yesButton;
    public UiButton? cancelButton;
    public UiButton? closeButton;

    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.DeleteMyData;

    // A language chosen while the dialog was hidden shows at the next showing.
    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        Retranslate();
        return base.RequestShow(options);
    }

    /// <summary>
    /// Can run any number of times, since it only overwrites texts and fonts and adds no listeners.
    /// </summary>
    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetRich(deleteMyDataTitle, t.GetPhrase(Phrase.DeleteMyData_Title));
        SetRich(deleteMyDataBody, t.GetPhrase(Phrase.DeleteMyData_Body));
        SetRich(deleteMyDataConfirmationBody, t.GetPhrase(Phrase.DeleteMyData_ConfirmationBody));
        SetLabel(yesButton, t.GetPhrase(Phrase.DeleteMyData_Yes));
        SetLabel(cancelButton, t.GetPhrase(Phrase.DeleteMyData_Cancel));
    }

    /// <summary>
    /// Bind adds a listener at each call, so it belongs here and not in RequestShow, where a second
    /// showing would make one click answer twice.
    /// </summary>
    protected override void OnCreate()
    {
        Retranslate();
        Bind(yesButton, OnYes);
        Bind(cancelButton, OnCancel);
        Bind(closeButton, OnClose);
    }

    private void OnYes() => _dialogController?.HideDialogWithDeleteMyDataRequestResult(true);

    private void OnCancel() => _dialogController?.HideDialogWithDeleteMyDataRequestResult(false);

    private void OnClose() => _dialogController?.HideDialog(true, false);
}
