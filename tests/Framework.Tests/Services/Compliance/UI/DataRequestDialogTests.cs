/*
 * Checks the data request dialogs by showing them through the controller, typing and pressing on a
 * canvas, and comparing the result with the journal. Most tests follow one path: ShowDialog, then
 * Type or Press, then Take, whose array proves both which events came and in which order. The
 * canvas and the journal are shared by all steps of a test, so a second showing meets whatever
 * state the first one left. Error lines, titles and translated texts are read from the dialogs
 * themselves, because the journal does not record them.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>Show my data, its code, deleting the data and the error dialog, pressed and typed into with the pointer.</summary>
public sealed class DataRequestDialogTests : EngineFrameworkTest
{
    private readonly PrivacyDialogsCanvas _canvas;
    private readonly ControllerJournal _journal;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row gets its own canvas and
    /// journal. The journal needs the canvas's controller, and it subscribes before any test shows
    /// a dialog, so no line is missed.
    /// </summary>
    public DataRequestDialogTests()
    {
        _canvas = PrivacyDialogsCanvas.Instantiate(Host);
        _journal = new ControllerJournal(_canvas.Controller);
    }

    private ShowMyDataDialog ShowMyData => _canvas.Dialog<ShowMyDataDialog>(DialogType.ShowMyData);

    private ConfirmationDialog Confirmation => _canvas.Dialog<ConfirmationDialog>(DialogType.Confirmation);

    /// <summary>
    /// The rows mark the limits of the last label: "c" with one letter and "travel" with six fail,
    /// while "co", "рф" and "info" pass. The row ending in "\n" matters because a .NET pattern
    /// closed with $ also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last-name@mail.example.info", true)]
    [InlineData("a_b@sub-domain.example.co", true)]
    [InlineData("игрок@пример.рф", true)]
    [InlineData("player@example", false)]
    [InlineData("player@example.c", false)]
    [InlineData("player@example.travel", false)]
    [InlineData("player@example.com\n", false)]
    [InlineData("player@example.com ", false)]
    [InlineData("player@@example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AnAddressIsValidOnlyAsAWhole(string? email, bool valid) =>
        Assert.Equal(valid, ShowMyDataDialog.isValidEmail(email));

    /// <summary>
    /// An invalid or empty address does not hold the dialog back here: the event is raised with
    /// null, which the journal writes as "none", and the dialog hides in all three cases.
    /// </summary>
    [Theory]
    [InlineData("", "request code none")]
    [InlineData("not an address", "request code none")]
    [InlineData("player@example.com", "request code player@example.com")]
    public void EnterCodeAnswersWithTheTypedAddressOnlyWhenItIsValid(string typed, string answer)
    {
        _canvas.Controller.ShowDialog(DialogType.ShowMyData);
        if (typed.Length > 0)
        {
            _canvas.Type(ShowMyData.emailInputField, typed);
        }

        _canvas.Press(ShowMyData.enterCodeButton);

        Assert.Equal(new[] { "show ShowMyData", answer, "hide ShowMyData" }, _journal.Take());
    }

    [Fact]
    public void SubmitShowsTheErrorLineUntilTypingAndThenSendsAValidAddress()
    {
        _canvas.Controller.ShowDialog(DialogType.ShowMyData);
        Host.StepFrames(1);
        var error = ShowMyData.errorMessage!;
        Assert.False(error.SceneObject.ActiveSelf);
        Assert.Equal("Please enter a valid e-mail", error.Text);

        // This address lacks its last label, so the press is refused: the dialog stays current and
        // the error line is still there two frames later.
        _canvas.Type(ShowMyData.emailInputField, "player@example");
        _canvas.Press(ShowMyData.submitButton);
        Host.StepFrames(2);
        Assert.True(error.IsActiveAndEnabled);
        Assert.Equal(DialogType.ShowMyData, _canvas.Controller.CurrentDialogType);

        _canvas.Type(ShowMyData.emailInputField, ".com");
        Assert.False(error.SceneObject.ActiveSelf);

        _canvas.Press(ShowMyData.submitButton);
        // There is a single "show my data" line although submit was pressed twice, which proves
        // that the refused press raised no event.
        Assert.Equal(new[] { "show ShowMyData", "show my data player@example.com", "hide ShowMyData" }, _journal.Take());

        // A new showing starts with an empty field and no error line.
        _canvas.Controller.ShowDialog(DialogType.ShowMyData);
        Assert.Equal(string.Empty, ShowMyData.emailInputField!.Text);
        Assert.False(error.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheConfirmationWithoutAnAddressLeavesShowMyDataOnScreenWithItsErrorLine()
    {
        // What was typed at an earlier showing must not count as typing, which would hide the line at once.
        _canvas.Controller.ShowDialog(DialogType.ShowMyData);
        _canvas.Type(ShowMyData.emailInputField, "someone@example.com");
        _canvas.Controller.HideDialog(true, true);
        // Drops the lines of the preparation, so that the later comparison sees only what the
        // request for the confirmation caused.
        _journal.Take();

        // An empty address makes the controller show ShowMyData in place of the confirmation, and
        // the journal gets no "show Confirmation" line. The frames that follow give a late input
        // event the chance to hide the error line wrongly.
        _canvas.Controller.ShowDialog(DialogType.Confirmation, new Dictionary<DialogOptions, object> { [DialogOptions.ConfirmationEmail] = string.Empty });
        Host.StepFrames(3);

        Assert.Equal(DialogType.ShowMyData, _canvas.Controller.CurrentDialogType);
        Assert.True(ShowMyData.errorMessage!.IsActiveAndEnabled);
        Assert.False(Confirmation.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "show ShowMyData" }, _journal.Take());

        // No address at all, or one of another kind, is the same.
        _canvas.Controller.ShowDialog(DialogType.Confirmation);
        Assert.Equal(DialogType.ShowMyData, _canvas.Controller.CurrentDialogType);
    }

    [Fact]
    public void TheCodeIsSentWithTheAddressItWasShownWithAndAnEmptyCodeShowsTheErrorLine()
    {
        ShowConfirmation("player@example.com");
        var error = Confirmation.errorMessage!;
        // Pressed with an empty code, this only brings up the error line. The journal expected at
        // the end holds no answer for it, and the dialog stays open for typing.
        _canvas.Press(Confirmation.submitButton);
        Assert.True(error.IsActiveAndEnabled);
        Assert.Equal("Please enter a valid code", error.Text);

        _canvas.Type(Confirmation.codeInputField, "4711");
        Assert.False(error.SceneObject.ActiveSelf);
        _canvas.Press(Confirmation.submitButton);

        ShowConfirmation("other@example.com");
        _canvas.Press(Confirmation.requestNewCodeButton);
        // Asking for a new code hid the dialog, so it has to be shown again. The field must then
        // be empty, although "4711" was typed at an earlier showing.
        ShowConfirmation("other@example.com");
        Assert.Equal(string.Empty, Confirmation.codeInputField!.Text);
        _canvas.Press(Confirmation.closeButton);

        Assert.Equal(
            new[]
            {
                "show Confirmation", "confirmation player@example.com 4711", "hide Confirmation",
                "show Confirmation", "new code other@example.com", "hide Confirmation",
                "show Confirmation", "hide Confirmation by close",
            },
            _journal.Take());
    }

    [Fact]
    public void TheDeleteQuestionsAnswerAndTheSecondCarriesTheDialogToComeBackTo()
    {
        var first = _canvas.Dialog<DeleteMyDataDialog>(DialogType.DeleteMyData);
        var second = _canvas.Dialog<DeleteMyDataConfirmationDialog>(DialogType.DeleteMyDataConfirmation);
        (DialogType Type, DialogType? Owner, Func<UiButton?> Button)[] presses =
        {
            (DialogType.DeleteMyData, null, () => first.yesButton),
            (DialogType.DeleteMyData, null, () => first.cancelButton),
            (DialogType.DeleteMyData, null, () => first.closeButton),
            (DialogType.DeleteMyDataConfirmation, DialogType.AgeGateHardAge, () => second.yesButton),
            (DialogType.DeleteMyDataConfirmation, null, () => second.cancelButton),
            (DialogType.DeleteMyDataConfirmation, DialogType.PrivacySettings, () => second.closeButton),
        };

        // Each press hides its dialog, so the rounds do not overlap. The owner passed to
        // ShowDialog returns only in the second question's answer: AgeGateHardAge comes back as
        // given and null is written as "none". Closing raises no answer, so PrivacySettings
        // appears nowhere in the journal.
        foreach (var (type, owner, button) in presses)
        {
            _canvas.Controller.ShowDialog(type, null, null, null, owner);
            _canvas.Press(button());
        }

        Assert.Equal(
            new[]
            {
                "show DeleteMyData", "delete True", "hide DeleteMyData",
                "show DeleteMyData", "delete False", "hide DeleteMyData",
                "show DeleteMyData", "hide DeleteMyData by close",
                "show DeleteMyDataConfirmation", "delete confirmed True AgeGateHardAge", "hide DeleteMyDataConfirmation",
                "show DeleteMyDataConfirmation", "delete confirmed False none", "hide DeleteMyDataConfirmation",
                "show DeleteMyDataConfirmation", "hide DeleteMyDataConfirmation by close",
            },
            _journal.Take());
        Assert.Equal("<b>Are you sure?</b>", second.deleteMyDataConfirmationConfirmationBody!.Text);
    }

    [Fact]
    public void SuccessAndErrorGoOnWithTheQueueButDeletedDataStopsIt()
    {
        // The returned queue stays connected to the controller: entries added afterwards are still
        // picked up. Success is shown directly, and its OK button leads on to the queued Error.
        // Once Error is hidden nothing is left, which gives "completed".
        var queue = _canvas.Controller.BuildQueue();
        queue.Add(DialogType.Error);

        _canvas.Controller.ShowDialog(DialogType.Success);
        _canvas.Press(_canvas.Dialog<SuccessDialog>(DialogType.Success).okButton);
        Assert.Equal(DialogType.Error, _canvas.Controller.CurrentDialogType);
        _canvas.Press(_canvas.Dialog<ErrorDialog>(DialogType.Error).okButton);

        // With Success waiting in the queue, OK on DeletedData must neither show it nor report
        // "completed". The journal therefore ends with "hide DeletedData" and the current dialog
        // is None.
        queue.Add(DialogType.Success);
        _canvas.Controller.ShowDialog(DialogType.DeletedData);
        _canvas.Press(_canvas.Dialog<DeletedDataDialog>(DialogType.DeletedData).okButton);

        Assert.Equal(
            new[] { "show Success", "hide Success", "show Error", "hide Error", "completed", "show DeletedData", "deleted data", "hide DeletedData" },
            _journal.Take());
        Assert.Equal(DialogType.None, _canvas.Controller.CurrentDialogType);
    }

    [Theory]
    [InlineData(true, "Connection Error", "OK")]
    [InlineData(false, "Something went wrong", "OK")]
    public void TheErrorDialogTellsAConnectionErrorFromAFailedRequest(bool connection, string title, string ok)
    {
        var error = _canvas.Dialog<ErrorDialog>(DialogType.Error);
        // The flag selects title and body together: true gives the connection texts, false the
        // general ones, and the button reads the same in both cases.
        _canvas.Controller.ShowDialog(DialogType.Error, new Dictionary<DialogOptions, object> { [DialogOptions.ConnectionError] = connection });

        Assert.Equal(title, error.errorTitle!.Text);
        Assert.Equal(Translator.Instance.GetPhrase(connection ? Phrase.Connection_Error_Body : Phrase.Error_Body), error.errorBody!.Text);
        Assert.Equal(ok, DialogTexts.LabelOf(error.okButton));
    }

    [Fact]
    public void ADialogShownAgainAfterALanguageChangeWhileHiddenShowsTheNewLanguage()
    {
        _canvas.Controller.ShowDialog(DialogType.ShowMyData);
        // Switched while the dialog is visible, so the title must change at once; no frame is
        // stepped before the check.
        Translator.SwitchTranslation(SupportedLanguage.FR);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.ShowMyData_Title), ShowMyData.showMyDataTitle!.Text);
        _canvas.Controller.HideDialog(true, true);

        // Now the dialog is hidden, and the new texts must be there when it is shown again. The
        // expected phrases are looked up after the switch, so they are in the new language too.
        Translator.SwitchTranslation(SupportedLanguage.RU);
        _canvas.Controller.ShowDialog(DialogType.ShowMyData);

        Assert.Equal(Translator.Instance.GetPhrase(Phrase.ShowMyData_Title), ShowMyData.showMyDataTitle.Text);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.ShowMyData_Submit), DialogTexts.LabelOf(ShowMyData.submitButton));
    }

    /// <summary>
    /// Needs a non-empty address, since an empty one ends at ShowMyData and the caller would then
    /// press buttons of a dialog that is not on screen.
    /// </summary>
    private void ShowConfirmation(string email)
    {
        _canvas.Controller.ShowDialog(DialogType.Confirmation, new Dictionary<DialogOptions, object> { [DialogOptions.ConfirmationEmail] = email });
        Host.StepFrames(1);
    }
}
