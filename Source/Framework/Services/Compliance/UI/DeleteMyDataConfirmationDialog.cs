/*
 * Asks for the final yes or no on deleting data and passes the answer to the dialog controller.
 * RequestShow refreshes the texts before the base class handles the request, and OnCreate connects
 * the three buttons. Yes and cancel go through the same controller call and differ only in the
 * flag, while close hides the dialog without giving an answer.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The last question before the player's data is deleted; the answer carries the dialog to come back to.</summary>
public sealed class DeleteMyDataConfirmationDialog : CanvasAwareDialog
{
    public UiText? deleteMyDataConfirmationTitle;
    public UiText? deleteMyDataConfirmationBody;
    public UiText? deleteMyDataConfirmationConfirmationBody;
    public UiButton? yesButton;
    public UiButton? cancelButton;
    public UiButton? closeButton;

    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.DeleteMyDataConfirmation;

    // A language chosen while the dialog was hidden shows at the next showing.
    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        Retranslate();
        return base.RequestShow(options);
    }

    /// <summary>
    /// SetRich also picks the font and refits the height of a label, while SetLabel changes a
    /// button's text alone; both skip parts that are null.
    /// </summary>
    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetRich(deleteMyDataConfirmationTitle, t.GetPhrase(Phrase.DeleteMyDataConfirmation_Title));
        SetRich(deleteMyDataConfirmationBody, t.GetPhrase(Phrase.DeleteMyDataConfirmation_Body));
        SetRich(deleteMyDataConfirmationConfirmationBody, t.GetPhrase(Phrase.DeleteMyDataConfirmation_ConfirmationBody));
        SetLabel(yesButton, t.GetPhrase(Phrase.DeleteMyDataConfirmation_Yes));
        SetLabel(cancelButton, t.GetPhrase(Phrase.DeleteMyDataConfirmation_Cancel));
    }

    protected override void OnCreate()
    {
        Retranslate();
        Bind(yesButton, OnYes);
        Bind(cancelButton, OnCancel);
        Bind(closeButton, OnClose);
    }

    /// <summary>
    /// The owner dialog type goes along with a yes as well as a no, so the controller receives it
    /// in both cases.
    /// </summary>
    private void OnYes() => _dialogController?.HideDialogWithDeleteMyDataResult(true, _ownerDialogType);

    private void OnCancel() => _dialogController?.HideDialogWithDeleteMyDataResult(false, _ownerDialogType);

    private void OnClose() => _dialogController?.HideDialog(true, false);
}
