/*
 * Collects a code for an e-mail address and hands both to the dialog controller. RequestShow needs
 * the address in its options; it stores it in _email, empties the input and hides the error line,
 * and the submit and new-code handlers later send that stored address on. OnUpdate compares the
 * input with _currentText, so the error line that OnSubmit raises for an empty code goes away at
 * the next edit.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Takes the verification code sent to the player's address.</summary>
/// <remarks>Without an address it refuses to show and puts the address dialog, with its error line, on screen instead.</remarks>
public sealed class ConfirmationDialog : CanvasAwareDialog
{
    public UiText? confirmationTitle;
    public UiText? confirmationBody;
    public UiText? codeTitle;
    public UiInputField? codeInputField;
    public UiButton? requestNewCodeButton;
    public UiButton? submitButton;
    public UiButton? closeButton;
    public UiText? errorMessage;

    private string _email = string.Empty;
    private string _currentText = string.Empty;

    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.Confirmation;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        // A value that is not a string is logged by Option and read as null, so it takes the same
        // path as a missing address.
        var email = Option<string?>(options, DialogOptions.ConfirmationEmail, null);
        if (string.IsNullOrEmpty(email))
        {
            _dialogController?.ShowDialog(
                ComplianceDialogController.DialogType.ShowMyData,
                new Dictionary<DialogOptions, object> { [DialogOptions.ShowEnterEmailError] = true });
            // Leaving here keeps the address and input of an earlier showing untouched, and
            // base.RequestShow is not reached.
            return false;
        }

        if (codeInputField != null)
        {
            codeInputField.Text = string.Empty;
        }

        // Reset together with the input, so that the next OnUpdate does not take the emptied field
        // for an edit.
        _currentText = string.Empty;
        _email = email;
        errorMessage?.SceneObject.SetActive(false);
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetRich(confirmationTitle, t.GetPhrase(Phrase.Confirmation_Title));
        SetRich(confirmationBody, t.GetPhrase(Phrase.Confirmation_Body));
        SetRich(codeTitle, t.GetPhrase(Phrase.Confirmation_Code));
        SetLabel(requestNewCodeButton, t.GetPhrase(Phrase.Confirmation_RequestNewCode));
        SetLabel(submitButton, t.GetPhrase(Phrase.Confirmation_Submit));
        if (errorMessage != null)
        {
            errorMessage.Text = t.GetPhrase(Phrase.Confirmation_CodeMessage);
        }
    }

    protected override void OnCreate()
    {
        Retranslate();
        Bind(requestNewCodeButton, OnRequestNewCode);
        Bind(submitButton, OnSubmit);
        Bind(closeButton, OnClose);
    }

    // Typing clears the error line.
    protected override void OnUpdate()
    {
        // While the error is up and nothing is typed, both texts are empty and the line stays.
        // Typing 7 makes them differ, so the new text is remembered and the line hidden.
        var text = codeInputField?.Text ?? string.Empty;
        if (text != _currentText)
        {
            _currentText = text;
            if (errorMessage != null && errorMessage.SceneObject.ActiveSelf)
            {
                errorMessage.SceneObject.SetActive(false);
            }
        }
    }

    private void OnRequestNewCode() => _dialogController?.HideDialogWithNewCodeRequest(_email);

    private void OnSubmit()
    {
        var code = codeInputField?.Text ?? string.Empty;
        if (code.Length == 0)
        {
            // Only an empty code is stopped here: the controller is not called and the dialog
            // waits for input.
            errorMessage?.SceneObject.SetActive(true);
            return;
        }

        _dialogController?.HideDialogWithConfirmationResult(_email, code);
    }

    private void OnClose() => _dialogController?.HideDialog(true, false);
}
