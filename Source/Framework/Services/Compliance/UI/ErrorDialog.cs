/*
 * Shows one of two message sets, general or connection, chosen by a flag that RequestShow reads
 * from the options. The flag is kept in a field so that a later Retranslate stays with the same
 * set.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Reports a failed back-end request, or that the request needs a connection.</summary>
public sealed class ErrorDialog : CanvasAwareDialog
{
    public UiText? errorTitle;
    public UiText? errorBody;
    public UiButton? okButton;

    private bool _connectionError;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.Error;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        // Must be read before Retranslate, which picks title, body and button text by it. A
        // missing option gives the general error, and so does a value that is not a bool, which
        // Option also logs.
        _connectionError = Option(options, DialogOptions.ConnectionError, false);
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetRich(errorTitle, t.GetPhrase(_connectionError ? Phrase.Connection_Error_Title : Phrase.Error_Title));
        SetRich(errorBody, t.GetPhrase(_connectionError ? Phrase.Connection_Error_Body : Phrase.Error_Body));
        SetLabel(okButton, t.GetPhrase(_connectionError ? Phrase.Connection_Error_Ok : Phrase.Error_Ok));
    }

    protected override void OnCreate()
    {
        Retranslate();
        Bind(okButton, OnOk);
    }

    private void OnOk() => _dialogController?.HideDialog(false, false);
}
