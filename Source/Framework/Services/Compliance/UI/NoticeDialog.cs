/*
 * Shows the terms text that fits the player and reports acceptance to the dialog controller.
 * RequestShow stores two flags from the options, Retranslate fills the labels, and Body picks the
 * wording from those flags, so they must be set before Retranslate runs. The accept button is
 * bound in OnCreate and leads to HideDialogWithTermsOfServiceResult.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The terms notice: a player new to the terms, or to their latest version, accepts them here before playing.</summary>
public sealed class NoticeDialog : CanvasAwareDialog
{
    /// <summary>The picture shown at the top of the notice.</summary>
    public const string LogoResource = "GDPRAssets/logo";

    /// <summary>The parent company's name, as the bodies name it.</summary>
    public const string ParentCompanyName = "Kelvane";

    public UiText? noticeTitle;
    public UiText? noticeBody;
    public UiButton? acceptButton;
    public UiImage? logo;

    /// <summary>
    /// Kept in fields so that a later Retranslate, which gets no options, still picks the same
    /// body.
    /// </summary>
    private bool _isExistingVelmorUserAfterKelvane;
    private bool _isLegalAmendedSinceClientAccepts;

    public override DialogType GetDialogType() => DialogType.Notice;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        _isExistingVelmorUserAfterKelvane = DialogOptionValues.Bool(options, DialogOptions.ExistingPlayerFirstTimeAfterKelvane);
        _isLegalAmendedSinceClientAccepts = DialogOptionValues.Bool(options, DialogOptions.IsLegalAmendedSinceClientAccepts);
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        ApplyCustomFont(noticeTitle, noticeBody);
        var translator = Translator.Instance;
        if (noticeTitle != null)
        {
            noticeTitle.Text = translator.GetPhrase(Phrase.Notice_Title);
        }

        if (noticeBody != null)
        {
            noticeBody.Text = Body(translator);
        }

        if (ButtonLabel(acceptButton) is { } label)
        {
            label.Text = translator.GetPhrase(Phrase.Notice_Accept);
        }
    }

    public void OnAccept() => _dialogController?.HideDialogWithTermsOfServiceResult(true);

    protected override void OnCreate()
    {
        // If the resource is missing or does not load, the image keeps the sprite it already has.
        if (logo != null && Resources.Exists(LogoResource) && Sprite.Load(LogoResource) is { } picture)
        {
            logo.Sprite = picture;
        }

        Retranslate();
        // Bound here rather than in RequestShow, so showing the notice again adds no second
        // listener.
        acceptButton?.Clicked.AddListener(OnAccept);
    }

    /// <summary>
    /// The existing-player flag is tested first and wins when both flags are set, leaving out the
    /// legal-update text. With only the amended flag, the update sentence, a space and the
    /// new-player text are joined; with neither, the new-player text stands alone.
    /// </summary>
    private string Body(Translator translator)
    {
        if (_isExistingVelmorUserAfterKelvane)
        {
            return translator.GetPhrase(Phrase.Notice_BodyForExistingPlayers, Application.ProductName, ParentCompanyName);
        }

        var forNewPlayers = translator.GetPhrase(Phrase.Notice_BodyForNewPlayers, ParentCompanyName);
        return _isLegalAmendedSinceClientAccepts
            ? translator.GetPhrase(Phrase.Notice_BodyForLegalUpdate) + " " + forNewPlayers
            : forNewPlayers;
    }
}
