using Velmora.Framework.Services.Compliance.Request;

namespace Velmora.Framework.Services.Compliance.Adapters;

/// <summary>The client of the compliance back end: each call returns at once and later calls exactly one of its handlers on the main thread.</summary>
public interface IComplianceRestAdapter
{
    /// <summary>The terms of service accepted; the answer is an AcceptToSResponse.</summary>
    void AcceptToS(AcceptToSRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>GDPR consent given; the answer is an AcceptConsentResponse.</summary>
    void AcceptConsent(AcceptConsentRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>GDPR consent refused; the answer is a DenyConsentResponse.</summary>
    void DenyConsent(DenyConsentRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>CCPA sale of data allowed; the answer is an AcceptConsentResponse.</summary>
    void AcceptCCPA(CCPAStatusRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>CCPA sale of data refused; the answer is a DenyConsentResponse.</summary>
    void DenyCCPA(CCPAStatusRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>CCPA deny with the device ids; the answer is a DenyConsentResponse.</summary>
    void DenyCCPAAdjust(CCPAStatusAdjustRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>Asks for the player's personal data; the answer is a ShowPersonalDataRequestResponse.</summary>
    void ShowPersonalDataRequest(ShowPersonalDataRequestRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>Proves the e-mail address of that request; the answer is a ShowPersonalDataRequestResponse.</summary>
    void VerifyEmailForShowPersonalData(VerifyEmailForShowPersonalDataRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>Asks for the player's personal data to be deleted; the answer is a ShowPersonalDataRequestResponse.</summary>
    void DeletePersonalDataRequest(DeletePersonalDataRequestRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>One legal text; the answer is a GetTextResponse.</summary>
    void GetTextRequest(GetTextRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>All legal texts of a language; the answer is a GetLanguageContentResponse, taken without a digest check.</summary>
    void GetLanguageContentRequest(GetLanguageContentRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>The player's legal record; the answer is a GetUserDataResponse.</summary>
    void GetUserData(GetUserDataRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>The last legal amendment's version, with the short time-out; the answer is a GetLastAmendedLegalResponse.</summary>
    void GetLastAmendedLegal(GetLastAmendedLegalRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);

    /// <summary>The age-gate answer, with the short time-out; the answer is an AgeGateDataResponse.</summary>
    void AgeGateData(AgeGateDataRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError);
}
