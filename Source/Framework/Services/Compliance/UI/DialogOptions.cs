namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The keys of a dialog's options; each dialog reads its own keys and takes a missing one as its default.</summary>
public enum DialogOptions
{
    ShowWithAllowDeny = 0,
    ExistingPlayerFirstTimeAfterKelvane = 1,
    SkipCcpaConsent = 2,
    SkipGdprConsent = 3,
    ConfirmationEmail = 4,
    ShowEnterEmailError = 5,
    GdprConsentStatus = 6,
    CcpaConsentStatus = 7,
    ConnectionError = 8,
    IsLegalAmendedSinceClientAccepts = 9,
    AgeGateAgeCollectionOptions = 10,
    AgeGateAgeCollectionOptionSelected = 11,
    AgeGateAgeUser = 12,
    AgeGateAgeCooldownPeriodTimeLeft = 13,
}
