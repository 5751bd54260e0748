/*
 * Offers the player's legal and data choices as buttons, each handing its request to the dialog
 * controller. RequestShow lays out the consent buttons and panel height from the options and
 * stores the two consent statuses; Retranslate then labels the buttons, reading the CCPA status,
 * so it must come after. The stored statuses are also passed on when a consent dialog is opened
 * from here. Handlers are bound once in OnCreate and act through _dialogController, doing nothing
 * while it is null.
 */
using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The player's way back to every legal choice: terms, privacy policy, CCPA and GDPR choices, their data.</summary>
/// <remarks>The two consent buttons come and go with the service's options; the panel shrinks by one row for each.</remarks>
public sealed class PrivacySettingsDialog : CanvasAwareDialog
{
    /// <summary>Where the CCPA button sits above the GDPR button, and where a lone consent button sits.</summary>
    public static readonly Vector2 UpperConsentButtonPosition = new(-69.5f, 328f);

    /// <summary>
    /// The GDPR button's place in every layout, and the CCPA button's when GDPR is skipped.
    /// </summary>
    public static readonly Vector2 LowerConsentButtonPosition = new(-69.5f, 220f);

    public const float HeightWithoutConsentButtons = 560f;

    public const float HeightWithOneConsentButton = 660f;

    public const float HeightWithBothConsentButtons = 760f;

    private const string LogoResource = "GDPRAssets/logo";

    public UiButton? termsOfServiceButton;
    public UiButton? privacySettingsButton;
    public UiButton? changeCCPAConsentButton;
    public UiButton? changeGDPRConsentStatusButton;
    public UiButton? deleteMyDataButton;
    public UiButton? showMyDataButton;
    public UiButton? closeButton;
    public UiImage? logo;

    /// <summary>
    /// As given at the last RequestShow; nothing here updates them when the player makes a new
    /// choice, so the next showing must bring the new values.
    /// </summary>
    private ConsentStatus _ccpaConsentStatus = ConsentStatus.NoResponse;
    private ConsentStatus _gdprConsentStatus = ConsentStatus.NoResponse;

    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.PrivacySettings;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        if (options != null)
        {
            var skipCcpa = Option(options, DialogOptions.SkipCcpaConsent, false);
            var skipGdpr = Option(options, DialogOptions.SkipGdprConsent, false);
            changeCCPAConsentButton?.SceneObject.SetActive(!skipCcpa);
            changeGDPRConsentStatusButton?.SceneObject.SetActive(!skipGdpr);
            // CCPA moves down only when it shows alone, filling the row GDPR would have had. With
            // both shown it takes the upper row; when it is skipped its position has no visible
            // effect.
            SetAnchoredPosition(changeCCPAConsentButton, skipGdpr && !skipCcpa ? LowerConsentButtonPosition : UpperConsentButtonPosition);
            SetAnchoredPosition(changeGDPRConsentStatusButton, LowerConsentButtonPosition);
            // Both skipped gives 560, either one skipped 660, none skipped 760.
            SetHeight(skipCcpa && skipGdpr ? HeightWithoutConsentButtons
                : skipCcpa || skipGdpr ? HeightWithOneConsentButton
                : HeightWithBothConsentButtons);
            _ccpaConsentStatus = Option(options, DialogOptions.CcpaConsentStatus, ConsentStatus.NoResponse);
            _gdprConsentStatus = Option(options, DialogOptions.GdprConsentStatus, ConsentStatus.NoResponse);
        }
        else
        {
            // Without options the layout and statuses are reset in full, because the object keeps
            // whatever an earlier showing left: a button hidden then would otherwise stay hidden.
            changeCCPAConsentButton?.SceneObject.SetActive(true);
            changeGDPRConsentStatusButton?.SceneObject.SetActive(true);

            // Both buttons show, so both go to their own rows: left where a lone CCPA button was, it would cover GDPR's.
            SetAnchoredPosition(changeCCPAConsentButton, UpperConsentButtonPosition);
            SetAnchoredPosition(changeGDPRConsentStatusButton, LowerConsentButtonPosition);
            SetHeight(HeightWithBothConsentButtons);
            _ccpaConsentStatus = ConsentStatus.NoResponse;
            _gdprConsentStatus = ConsentStatus.NoResponse;
        }

        // Needed after the statuses are stored, or the CCPA label would reflect the previous
        // showing.
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        SetLabel(termsOfServiceButton, t.GetPhrase(Phrase.PrivacySettings_TermsOfService));
        SetLabel(privacySettingsButton, t.GetPhrase(Phrase.PrivacySettings_PrivacySettings));
        // Only Deny offers to enable data sharing again; any other status, NoResponse included,
        // offers the opt-out.
        SetLabel(changeCCPAConsentButton, t.GetPhrase(_ccpaConsentStatus == ConsentStatus.Deny
            ? Phrase.PrivacySettings_EnableLimitedDataSharing
            : Phrase.PrivacySettings_DontSellMyPersonalInformation));
        SetLabel(changeGDPRConsentStatusButton, t.GetPhrase(Phrase.PrivacySettings_ChangeConsentStatus));
        SetLabel(deleteMyDataButton, t.GetPhrase(Phrase.PrivacySettings_DeleteMyData));
        SetLabel(showMyDataButton, t.GetPhrase(Phrase.PrivacySettings_ShowMyData));
    }

    protected override void OnCreate()
    {
        // A build without the picture keeps the template's logo; that is no error.
        if (logo != null && Runtime.Resources.ImageFile(LogoResource) != null && Sprite.Load(LogoResource) is { } picture)
        {
            logo.Sprite = picture;
        }

        Retranslate();
        Bind(termsOfServiceButton, OnTermsOfService);
        Bind(privacySettingsButton, OnPrivacyPolicy);
        Bind(changeCCPAConsentButton, OnChangeCCPAConsent);
        Bind(changeGDPRConsentStatusButton, OnChangeGDPRConsent);
        Bind(deleteMyDataButton, OnDeleteMyData);
        Bind(showMyDataButton, OnShowMyData);
        Bind(closeButton, OnClose);
    }

    /// <summary>
    /// Changes the height alone and keeps the width. An object without a UiRect gets one, so the
    /// size can be set in either case.
    /// </summary>
    private void SetHeight(float height)
    {
        var rect = SceneObject.GetBehaviour<UiRect>() ?? SceneObject.AddBehaviour<UiRect>();
        rect.SizeDelta = rect.SizeDelta with { Y = height };
    }

    /// <summary>
    /// The open request goes out before the dialog hides, and names PrivacySettings as the dialog
    /// it came from.
    /// </summary>
    private void OnTermsOfService()
    {
        _dialogController?.HandleTermsOfServiceOpenRequest(ComplianceDialogController.DialogType.PrivacySettings);
        _dialogController?.HideDialog(false, false);
    }

    private void OnPrivacyPolicy()
    {
        _dialogController?.HandlePrivacyPolicyOpenRequest(ComplianceDialogController.DialogType.PrivacySettings);
        _dialogController?.HideDialog(false, false);
    }

    /// <summary>
    /// Opens the consent dialog over to the controller with the stored status, so that dialog can
    /// start from the player's present choice. The map is built at the press and so carries the
    /// latest stored value.
    /// </summary>
    private void OnChangeCCPAConsent() => _dialogController?.ShowDialog(
        ComplianceDialogController.DialogType.CCPAConsent,
        new Dictionary<DialogOptions, object> { [DialogOptions.CcpaConsentStatus] = _ccpaConsentStatus });

    /// <summary>
    /// Same path as the CCPA button, but under the GDPR key and with the GDPR status.
    /// </summary>
    private void OnChangeGDPRConsent() => _dialogController?.ShowDialog(
        ComplianceDialogController.DialogType.GDPRConsent,
        new Dictionary<DialogOptions, object> { [DialogOptions.GdprConsentStatus] = _gdprConsentStatus });

    /// <summary>
    /// Passes no options, unlike the two consent requests.
    /// </summary>
    private void OnDeleteMyData() => _dialogController?.ShowDialog(ComplianceDialogController.DialogType.DeleteMyData);

    private void OnShowMyData() => _dialogController?.HideDialogWithShowMyDataRequest();

    private void OnClose() => _dialogController?.HideDialog(true, false);
}
