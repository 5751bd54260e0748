using System.Text.RegularExpressions;
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Asks for the e-mail address a copy of the player's data goes to, or lets them go on to a code they hold.</summary>
public sealed partial class ShowMyDataDialog : CanvasAwareDialog
{
    public UiText? showMyDataTitle;
    public UiText? showMyDataBody;
    public UiText? emailTitle;
    public UiInputField? emailInputField;
    public UiButton? enterCodeButton;
    public UiButton? submitButton;
    public UiButton? closeButton;
    public UiText? errorMessage;

    private string _currentText = string.Empty;

    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.ShowMyData;

    /// <summary>Whether the whole of <paramref name="email"/> is an address: name, "@", dotted domain, a last part of two to four.</summary>
    /// <remarks>
    /// The end is the very end of the text: a "$" would also accept a final newline. Letters and digits of any
    /// script count as word characters.
    /// </remarks>
    public static bool isValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email))
        {
            return false;
        }

        try
        {
            return EmailPattern().IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            // Nothing a player types takes this long to match; such a text is no address.
            return false;
        }
    }

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        if (emailInputField != null)
        {
            emailInputField.Text = string.Empty;
        }

        // What was typed at the last showing must not count as typing now, or the error line would vanish at once.
        _currentText = string.Empty;
        errorMessage?.SceneObject.SetActive(Option(options, DialogOptions.ShowEnterEmailError, false));
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetRich(showMyDataTitle, t.GetPhrase(Phrase.ShowMyData_Title));
        SetRich(showMyDataBody, t.GetPhrase(Phrase.ShowMyData_Body));
        SetRich(emailTitle, t.GetPhrase(Phrase.ShowMyData_EmailTitle));
        SetLabel(enterCodeButton, t.GetPhrase(Phrase.ShowMyData_EnterCode));
        SetLabel(submitButton, t.GetPhrase(Phrase.ShowMyData_Submit));
        if (errorMessage != null)
        {
            errorMessage.Text = t.GetPhrase(Phrase.ShowMyData_EmailMessage);
        }
    }

    protected override void OnCreate()
    {
        Retranslate();
        Bind(enterCodeButton, OnEnterCode);
        Bind(submitButton, OnSubmit);
        Bind(closeButton, OnClose);
    }

    // Typing clears the error line.
    protected override void OnUpdate()
    {
        var text = emailInputField?.Text ?? string.Empty;
        if (text != _currentText)
        {
            _currentText = text;
            if (errorMessage != null && errorMessage.SceneObject.ActiveSelf)
            {
                errorMessage.SceneObject.SetActive(false);
            }
        }
    }

    private string Typed => emailInputField?.Text ?? string.Empty;

    private void OnEnterCode() => _dialogController?.HideDialogWithEnterCodeRequest(isValidEmail(Typed) ? Typed : null);

    private void OnSubmit()
    {
        var email = Typed;
        if (isValidEmail(email))
        {
            _dialogController?.HideDialogWithShowMyDataResult(email);
        }
        else
        {
            errorMessage?.SceneObject.SetActive(true);
        }
    }

    private void OnClose() => _dialogController?.HideDialog(true, false);

    [GeneratedRegex("^([\\w\\-.]+@([\\w-]+\\.)+[\\w-]{2,4})?\\z", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex EmailPattern();
}
