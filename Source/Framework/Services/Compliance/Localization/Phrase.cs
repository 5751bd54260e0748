/*
 * Gives the compliance texts compile-time keys, so a mistyped name fails to build instead of
 * becoming a wrong key at run time. The language tables CH, CH_TW and JP derive from Translator,
 * and their constructors store one text per constant in the inherited phraseMap, in the order used
 * here. A new constant therefore needs an entry in each table. The class holds no state. Since C#
 * copies const values into the code that uses them, an assembly built against an old key keeps it
 * until it is rebuilt.
 */
namespace Velmora.Framework.Services.Compliance.Localization;

/// <summary>The phrase keys of the compliance texts, one constant per key.</summary>
/// <remarks>The terms-change popup's constants are shorter than their keys, which the tables share with the back end.</remarks>
public static class Phrase
{
    public const string Notice_Title = "Notice_Title";

    public const string Notice_BodyForLegalUpdate = "Notice_BodyForLegalUpdate";

    /// <summary>
    /// Takes one argument: in the tables {0} is the owner of both the terms and the privacy policy,
    /// and it appears twice.
    /// </summary>
    public const string Notice_BodyForNewPlayers = "Notice_BodyForNewPlayers";

    /// <summary>
    /// Takes two arguments in a different order from the new-player text: {0} is the game that
    /// joined, and the owner of the terms moves to {1}.
    /// </summary>
    public const string Notice_BodyForExistingPlayers = "Notice_BodyForExistingPlayers";

    public const string Notice_Accept = "Notice_Accept";

    public const string Consent_Title = "Consent_Title";

    /// <summary>
    /// The text quotes the labels stored under Consent_Accept and Consent_Deny, so these three
    /// entries have to be changed together.
    /// </summary>
    public const string Consent_Body = "Consent_Body";

    public const string Consent_Accept = "Consent_Accept";

    public const string Consent_Deny = "Consent_Deny";

    public const string Consent_Ok = "Consent_Ok";

    public const string Consent_On = "Consent_On";

    public const string Consent_Off = "Consent_Off";

    public const string ShowMyData_Title = "ShowMyData_Title";

    public const string ShowMyData_Body = "ShowMyData_Body";

    public const string ShowMyData_EmailTitle = "ShowMyData_EmailTitle";

    public const string ShowMyData_EnterCode = "ShowMyData_EnterCode";

    public const string ShowMyData_Submit = "ShowMyData_Submit";

    public const string ShowMyData_EmailMessage = "ShowMyData_EmailMessage";

    public const string CCPA_DontSellMyPersonalInformation_Title = "CCPA_DontSellMyPersonalInformation_Title";

    /// <summary>
    /// Describes the state in which data is still shared. CCPA_EnableLimitedDataSharing_Body is its
    /// counterpart for a player who has already opted out.
    /// </summary>
    public const string CCPA_DontSellMyPersonalInformation_Body = "CCPA_DontSellMyPersonalInformation_Body";

    public const string CCPA_DontSellMyPersonalInformationConfirmation_Title = "CCPA_DontSellMyPersonalInformationConfirmation_Title";

    /// <summary>
    /// Explains what follows from turning relevant ads off and tells the player to restart the game
    /// for the change to take effect.
    /// </summary>
    public const string CCPA_DontSellMyPersonalInformationConfirmation_Body = "CCPA_DontSellMyPersonalInformationConfirmation_Body";

    public const string CCPA_EnableLimitedDataSharing_Title = "CCPA_EnableLimitedDataSharing_Title";

    public const string CCPA_EnableLimitedDataSharing_Body = "CCPA_EnableLimitedDataSharing_Body";

    public const string CCPA_EnableLimitedDataSharingConfirmation_Title = "CCPA_EnableLimitedDataSharingConfirmation_Title";

    public const string CCPA_EnableLimitedDataSharingConfirmation_Body = "CCPA_EnableLimitedDataSharingConfirmation_Body";

    public const string CCPA_Back = "CCPA_Back";

    public const string CCPA_Confirm = "CCPA_Confirm";

    public const string CCPA_TurnOffRelevantAds = "CCPA_TurnOffRelevantAds";

    public const string CCPA_TurnOnRelevantAds = "CCPA_TurnOnRelevantAds";

    public const string PrivacySettings_DontSellMyPersonalInformation = "PrivacySettings_DontSellMyPersonalInformation";

    public const string PrivacySettings_EnableLimitedDataSharing = "PrivacySettings_EnableLimitedDataSharing";

    public const string PrivacySettings_TermsOfService = "PrivacySettings_TermsOfService";

    /// <summary>
    /// Despite the repeated name, the tables store the words for "privacy policy" here, not for
    /// "privacy settings".
    /// </summary>
    public const string PrivacySettings_PrivacySettings = "PrivacySettings_PrivacySettings";

    public const string PrivacySettings_ChangeConsentStatus = "PrivacySettings_ChangeConsentStatus";

    public const string PrivacySettings_DeleteMyData = "PrivacySettings_DeleteMyData";

    public const string PrivacySettings_ShowMyData = "PrivacySettings_ShowMyData";

    public const string DeleteMyData_Title = "DeleteMyData_Title";

    public const string DeleteMyData_Body = "DeleteMyData_Body";

    public const string DeleteMyData_ConfirmationBody = "DeleteMyData_ConfirmationBody";

    public const string DeleteMyData_Yes = "DeleteMyData_Yes";

    public const string DeleteMyData_Cancel = "DeleteMyData_Cancel";

    /// <summary>
    /// The tables put a full warning sentence here, that deleted data cannot be recovered, so the
    /// space for this title must fit more than a word or two.
    /// </summary>
    public const string DeleteMyDataConfirmation_Title = "DeleteMyDataConfirmation_Title";

    public const string DeleteMyDataConfirmation_Body = "DeleteMyDataConfirmation_Body";

    public const string DeleteMyDataConfirmation_ConfirmationBody = "DeleteMyDataConfirmation_ConfirmationBody";

    public const string DeleteMyDataConfirmation_Yes = "DeleteMyDataConfirmation_Yes";

    public const string DeleteMyDataConfirmation_Cancel = "DeleteMyDataConfirmation_Cancel";

    public const string DeletedData_Title = "DeletedData_Title";

    public const string DeletedData_Body = "DeletedData_Body";

    public const string DeletedData_Ok = "DeletedData_Ok";

    public const string Success_Title = "Success_Title";

    /// <summary>
    /// Not a general success text: it says the email address was verified and that a copy of the
    /// player's data will be sent to it.
    /// </summary>
    public const string Success_Body = "Success_Body";

    public const string Success_Ok = "Success_Ok";

    /// <summary>
    /// The Confirmation keys belong to entering an emailed code, which follows the address asked
    /// for by ShowMyData_Body. They do not confirm a deletion; the DeleteMyDataConfirmation keys do
    /// that.
    /// </summary>
    public const string Confirmation_Title = "Confirmation_Title";

    public const string Confirmation_Body = "Confirmation_Body";

    public const string Confirmation_Code = "Confirmation_Code";

    public const string Confirmation_RequestNewCode = "Confirmation_RequestNewCode";

    public const string Confirmation_Submit = "Confirmation_Submit";

    public const string Confirmation_CodeMessage = "Confirmation_CodeMessage";

    public const string Error_Title = "Error_Title";

    public const string Error_Body = "Error_Body";

    public const string Error_Ok = "Error_Ok";

    /// <summary>
    /// The Connection_Error texts ask the player to check the network, while the plain Error texts
    /// only say to try again later.
    /// </summary>
    public const string Connection_Error_Title = "Connection_Error_Title";

    public const string Connection_Error_Body = "Connection_Error_Body";

    public const string Connection_Error_Ok = "Connection_Error_Ok";

    public const string AgeGate_AgeCollection_Title = "AgeGate_AgeCollection_Title";

    public const string AgeGate_AgeCollection_Body = "AgeGate_AgeCollection_Body";

    public const string AgeGate_AgeCollection_Informal = "AgeGate_AgeCollection_Informal";

    public const string AgeGate_AgeCollection_Continue = "AgeGate_AgeCollection_Continue";

    public const string AgeGate_AgeCollection_PrivacyPolicy = "AgeGate_AgeCollection_PrivacyPolicy";

    public const string AgeGate_HardAge_Title = "AgeGate_HardAge_Title";

    public const string AgeGate_HardAge_Body = "AgeGate_HardAge_Body";

    /// <summary>
    /// Says the age can be changed now. AgeGate_HardAge_UpdateCounterInformal is the variant for a
    /// player who still has to wait.
    /// </summary>
    public const string AgeGate_HardAge_UpdateAgeInformal = "AgeGate_HardAge_UpdateAgeInformal";

    public const string AgeGate_HardAge_UpdateAge = "AgeGate_HardAge_UpdateAge";

    public const string AgeGate_HardAge_UpdateCounterInformal = "AgeGate_HardAge_UpdateCounterInformal";

    /// <summary>
    /// Takes hours, minutes and seconds as {0}, {1} and {2}. It completes the sentence that
    /// AgeGate_HardAge_UpdateCounterInformal leaves open.
    /// </summary>
    public const string AgeGate_HardAge_UpdateCounter = "AgeGate_HardAge_UpdateCounter";

    /// <summary>
    /// Joins two things in one text: the player ID, passed as {0}, and a link for deleting the
    /// account.
    /// </summary>
    public const string AgeGate_HardAge_DeleteAccountAndInformal = "AgeGate_HardAge_DeleteAccountAndInformal";

    public const string AgeGate_HardAge_CustomerSupportAndInformal = "AgeGate_HardAge_CustomerSupportAndInformal";

    public const string AgeGate_HardAge_PrivacyPolicy = "AgeGate_HardAge_PrivacyPolicy";

    public const string AgeGate_HardAge_TermOfService = "AgeGate_HardAge_TermOfService";

    public const string PolicyChange_VLM_Header = "PolicyChange_VLM_Header";

    public const string PolicyChange_VLM_SubHeader = "PolicyChange_VLM_SubHeader";

    public const string PolicyChange_VLM_Body = "PolicyChange_VLM_Body";

    public const string PolicyChange_VLM_LinkText = "PolicyChange_VLM_LinkText";

    /// <summary>
    /// The value starts with ToSPolicyChange while the name starts with ToSChange, so nameof would
    /// give a different string and cannot replace the literal.
    /// </summary>
    public const string ToSChange_VLM_Header = "ToSPolicyChange_VLM_Header";

    public const string ToSChange_VLM_SubHeader = "ToSPolicyChange_VLM_SubHeader";

    /// <summary>
    /// Holds the announcement of the change. The demand to accept the new terms is kept apart in
    /// ToSChange_VLM_Body2, whereas the privacy policy popup has a single body.
    /// </summary>
    public const string ToSChange_VLM_Body1 = "ToSPolicyChange_VLM_Body1";

    public const string ToSChange_VLM_Body2 = "ToSPolicyChange_VLM_Body2";

    public const string ToSChange_VLM_LinkText = "ToSPolicyChange_VLM_LinkText";
}
