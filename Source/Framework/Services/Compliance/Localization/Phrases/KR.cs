/*
 * Fills the phrase map inherited from Translator with Korean texts while the table is constructed.
 * SupportedLanguagePrototype.CreateTranslator makes the table when SwitchTranslation asks for KR.
 * GetPhrase then returns a text as it stands, or fills its numbered placeholders when arguments
 * are given. SetTranslationsFromJson can replace a text later, but only under a key that was added
 * here. The two overrides identify the language to the switching code and ask for the custom font.
 */
namespace Velmora.Framework.Services.Compliance.Localization.Phrases;

/// <summary>The Korean texts of the compliance dialogs.</summary>
public sealed class KR : Translator
{
    /// <summary>
    /// Add throws on a key that is already present, so a key may appear here only once. The
    /// exception would leave SwitchTranslation before it assigns the new table, and the previous
    /// language would stay current.
    /// </summary>
    public KR()
    {
        phraseMap.Add(Phrase.Notice_Title, "알림");
        phraseMap.Add(Phrase.Notice_BodyForLegalUpdate, "<color=#91959D>서비스 약관 및/또는 개인정보 처리방침이 업데이트되었습니다.</color>");
        // {0} stands twice but takes one argument, so both documents get the same name. The
        // sentence names the button, so its first word 동의 has to match Notice_Accept. The link ids
        // tosLink and privacyPolicyLink are the same in the Russian table: they are identifiers,
        // and only the text between the tags is translated.
        phraseMap.Add(Phrase.Notice_BodyForNewPlayers, "<color=#91959D>동의를 탭하면 {0}의 <color=#1078FC><b><link=\"tosLink\">서비스 약관</link></b></color>에 동의하고 {0}의 <color=#1078FC><b><link=\"privacyPolicyLink\">개인정보 처리방침</link></b></color>을 읽었음을 확인하게 됩니다.</color>");
        // Needs two arguments: {0} is the game and {1} the family it has joined, whose documents
        // are linked. With one argument string.Format throws, and GetPhrase logs the error and
        // returns the text with its placeholders still visible. 은(는) gives both forms of the
        // particle because the right one depends on the last sound of the inserted name.
        phraseMap.Add(Phrase.Notice_BodyForExistingPlayers, "<color=#91959D>{0}은(는) 이제 {1} 게임 패밀리의 일원입니다. 동의를 탭하면 {1}의 <color=#1078FC><b><link=\"tosLink\">서비스 약관</link></b></color>에 동의하고 {1}의 <color=#1078FC><b><link=\"privacyPolicyLink\">개인정보 처리방침</link></b></color>을 읽었음을 확인하게 됩니다.</color>");
        phraseMap.Add(Phrase.Notice_Accept, "동의");
        phraseMap.Add(Phrase.Consent_Title, "동의 안내");
        // The quoted words '동의' and '거부' repeat the captions of Consent_Accept and Consent_Deny,
        // so a change to either caption has to be made here too.
        phraseMap.Add(Phrase.Consent_Body, "<color=#91959D>당사와 광고 파트너는 회원님의 관심사에 맞는 광고를 보여 드리기 위해 회원님의 데이터를 사용하고자 합니다.\n'동의'를 탭하면 만 16세 이상임을 확인하고 {0} 및 광고 파트너의 맞춤형 광고에 동의하게 됩니다. '거부'를 탭해도 광고는 계속 표시되지만 회원님과의 관련성이 낮아집니다. 선택 사항은 설정에서 언제든지 변경할 수 있습니다.\n파트너에 대한 자세한 내용은 <color=#1078FC><b><link=\"legalAds\">여기</link></b></color>에서 확인하세요.</color>");
        phraseMap.Add(Phrase.Consent_Accept, "동의");
        phraseMap.Add(Phrase.Consent_Deny, "거부");
        phraseMap.Add(Phrase.Consent_Ok, "확인");
        phraseMap.Add(Phrase.Consent_On, "켜짐");
        phraseMap.Add(Phrase.Consent_Off, "꺼짐");
        phraseMap.Add(Phrase.ShowMyData_Title, "내 데이터 보기");
        phraseMap.Add(Phrase.ShowMyData_Body, "<color=#91959D>이메일 주소를 입력하시면 인증 코드를 보내 드립니다.</color>");
        phraseMap.Add(Phrase.ShowMyData_EmailTitle, "이메일");
        phraseMap.Add(Phrase.ShowMyData_EnterCode, "코드 입력");
        phraseMap.Add(Phrase.ShowMyData_Submit, "제출");
        phraseMap.Add(Phrase.ShowMyData_EmailMessage, "유효한 이메일 주소를 입력하세요");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Title, "");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Body, "<color=#91959D>당사는 광고 파트너가 회원님께 관련성 높은 광고를 보여 줄 수 있도록 기기의 광고 ID와 같은 제한된 정보를 공유합니다. 이 정보를 판매하거나 공유하지 않도록 요청할 수 있습니다.\n자세한 내용은 <color=#1078FC><b><link=\"privacyPolicyLink\">개인정보 처리방침</link></b></color>을 참조하세요.</color>");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title, "");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Body, "<color=#91959D>관련 광고를 끄면 당사는 회원님의 개인정보를 광고 파트너에게 판매하거나 공유하지 않습니다. 광고는 계속 표시되지만 관련성이 낮아질 수 있습니다.\n변경 사항을 적용하려면 게임을 다시 시작하세요.</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Body, "<color=#91959D>회원님은 개인정보를 판매하거나 공유하지 말 것을 요청하셨습니다. 광고 파트너가 관련성 높은 광고를 보여 줄 수 있도록 제한적 데이터 공유를 다시 켤 수 있습니다.\n자세한 내용은 <color=#1078FC><b><link=\"privacyPolicyLink\">개인정보 처리방침</link></b></color>을 참조하세요.</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Body, "<color=#91959D>관련 광고를 켜면 표시되는 광고가 회원님의 관심사에 맞도록 당사가 광고 파트너와 제한된 정보를 다시 공유합니다.\n변경 사항을 적용하려면 게임을 다시 시작하세요.</color>");
        phraseMap.Add(Phrase.CCPA_Back, "뒤로");
        phraseMap.Add(Phrase.CCPA_Confirm, "확인");
        phraseMap.Add(Phrase.CCPA_TurnOffRelevantAds, "관련 광고 끄기");
        phraseMap.Add(Phrase.CCPA_TurnOnRelevantAds, "관련 광고 켜기");
        phraseMap.Add(Phrase.PrivacySettings_DontSellMyPersonalInformation, "내 개인정보 판매 또는 공유 거부");
        phraseMap.Add(Phrase.PrivacySettings_EnableLimitedDataSharing, "제한적 데이터 공유 사용");
        phraseMap.Add(Phrase.PrivacySettings_TermsOfService, "서비스 약관");
        // The key speaks of settings, but the caption is that of the privacy policy.
        phraseMap.Add(Phrase.PrivacySettings_PrivacySettings, "개인정보 처리방침");
        phraseMap.Add(Phrase.PrivacySettings_ChangeConsentStatus, "동의 상태 변경");
        phraseMap.Add(Phrase.PrivacySettings_DeleteMyData, "내 데이터 삭제");
        phraseMap.Add(Phrase.PrivacySettings_ShowMyData, "내 데이터 보기");
        phraseMap.Add(Phrase.DeleteMyData_Title, "내 데이터 삭제");
        phraseMap.Add(Phrase.DeleteMyData_Body, "<color=#91959D>데이터를 삭제하면 게임 진행 상황, 구매 내역, 보상이 모두 사라지며 복구할 수 없습니다.</color>");
        phraseMap.Add(Phrase.DeleteMyData_ConfirmationBody, "정말 데이터를 삭제하시겠습니까?");
        phraseMap.Add(Phrase.DeleteMyData_Yes, "예");
        phraseMap.Add(Phrase.DeleteMyData_Cancel, "취소");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Title, "데이터 삭제는 되돌릴 수 없습니다.");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Body, "<color=#91959D>모든 진행 상황이 영구적으로 사라집니다.</color>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_ConfirmationBody, "<b>계속하시겠습니까?</b>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Yes, "예");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Cancel, "취소");
        phraseMap.Add(Phrase.DeletedData_Title, "떠나신다니 아쉽습니다");
        phraseMap.Add(Phrase.DeletedData_Body, "<color=#91959D>데이터 삭제 요청이 접수되었으며 곧 처리됩니다.\n다시 플레이하려면 게임을 다시 실행하세요.</color>");
        phraseMap.Add(Phrase.DeletedData_Ok, "확인");
        phraseMap.Add(Phrase.Success_Title, "완료");
        phraseMap.Add(Phrase.Success_Body, "<color=#91959D>이메일 주소가 인증되었습니다. 곧 데이터 사본을 보내 드리겠습니다.</color>");
        phraseMap.Add(Phrase.Success_Ok, "확인");
        phraseMap.Add(Phrase.Confirmation_Title, "인증");
        // Tells the player to tap 새 코드 요청, which must stay the caption of
        // Confirmation_RequestNewCode. The line break is a br tag here, while the other texts of
        // this table use a newline character.
        phraseMap.Add(Phrase.Confirmation_Body, "<color=#91959D>이메일로 보내 드린 코드를 입력하세요. 코드를 찾을 수 없다면 스팸 메일함을 확인하세요.<br>코드를 받지 못하셨나요? 새 코드 요청을 탭하세요.</color>");
        phraseMap.Add(Phrase.Confirmation_Code, "코드");
        phraseMap.Add(Phrase.Confirmation_RequestNewCode, "새 코드 요청");
        phraseMap.Add(Phrase.Confirmation_Submit, "제출");
        phraseMap.Add(Phrase.Confirmation_CodeMessage, "유효한 코드를 입력하세요");
        phraseMap.Add(Phrase.Error_Title, "문제가 발생했습니다");
        phraseMap.Add(Phrase.Error_Body, "<color=#91959D>요청을 완료하지 못했습니다. 잠시 후 다시 시도하세요.</color>");
        phraseMap.Add(Phrase.Error_Ok, "확인");
        phraseMap.Add(Phrase.Connection_Error_Title, "연결 오류");
        phraseMap.Add(Phrase.Connection_Error_Body, "<color=#91959D>이 요청에는 인터넷 연결이 필요합니다. 연결 상태를 확인한 후 다시 시도하세요.</color>");
        phraseMap.Add(Phrase.Connection_Error_Ok, "확인");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Title, "연령 확인 필요");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Body, "나이를 선택하세요");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Informal, "<color=#91959D>나이는 회원님 지역의 연령 규정을 적용하는 데에만 사용됩니다.</color>");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Continue, "계속");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">개인정보 처리방침</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_Title, "죄송합니다");
        // 을(를) covers both forms of the object particle, since the name put in for {0} may end in
        // a vowel or a consonant.
        phraseMap.Add(Phrase.AgeGate_HardAge_Body, "<color=#91959D>회원님 국가 또는 지역의 연령 규정으로 인해 현재 <b>{0}</b>을(를) 플레이할 수 없습니다.</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAgeInformal, "<color=#91959D>나이를 잘못 입력하셨나요?\n지금 변경할 수 있습니다.</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAge, "나이 변경");
        // Ends in a colon because the remaining time comes from AgeGate_HardAge_UpdateCounter.
        // AgeGate_HardAge_UpdateAgeInformal is the wording for an age that can be changed at once.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounterInformal, "<color=#91959D>나이를 잘못 입력하셨나요?\n변경 가능까지 남은 시간:</color>");
        // Takes hours, minutes and seconds in that order. The placeholders carry no format, so
        // whole numbers are not padded: 1, 5 and 9 give 1시간 5분 9초.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounter, "{0}시간 {1}분 {2}초");
        // Two color tags are nested here. The first closing tag ends the color of the link and the
        // second the grey around the whole text, so both are needed.
        phraseMap.Add(Phrase.AgeGate_HardAge_DeleteAccountAndInformal, "<color=#91959D>플레이어 ID: {0}\n<color=#1078FC><b><link=\"ageGateDeleteAccountLink\">이 게임 계정 삭제</link></b></color></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_CustomerSupportAndInformal, "<color=#91959D>문의 사항이 있으면 <color=#1078FC><b><link=\"kelvaneCustomerSupport\">Kelvane 고객 지원</link></b></color>에 연락해 주세요.</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">개인정보 처리방침</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_TermOfService, "<color=#1078FC><b><link=\"tosLink\">서비스 약관</link></b></color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_Header, "새 개인정보 처리방침");
        phraseMap.Add(Phrase.PolicyChange_VLM_SubHeader, "Kelvane 개인정보 처리방침 업데이트");
        // The date is written into the text, not passed as an argument, so another date means
        // editing this text or replacing it through SetTranslationsFromJson.
        phraseMap.Add(Phrase.PolicyChange_VLM_Body, "<color=#91959D>당사 퍼블리셔가 이제 Quorrel 그룹의 계열사가 되었습니다. 개인정보 처리방침이 2023년 6월 29일에 변경됩니다. 이날부터 회원님의 데이터가 어떻게 처리되는지 확인해 주세요.</color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_LinkText, "개인정보 처리방침");
        phraseMap.Add(Phrase.ToSChange_VLM_Header, "새 서비스 약관");
        phraseMap.Add(Phrase.ToSChange_VLM_SubHeader, "Kelvane 서비스 약관 업데이트");
        phraseMap.Add(Phrase.ToSChange_VLM_Body1, "<color=#91959D>서비스 약관이 2024년 2월 28일에 변경됩니다.</color>");
        // 이날 refers back to the date in ToSChange_VLM_Body1, so this text only makes sense after
        // that one.
        phraseMap.Add(Phrase.ToSChange_VLM_Body2, "<color=#91959D>이날 이후에도 계속 플레이하려면 새 약관에 동의해야 합니다.</color>");
        phraseMap.Add(Phrase.ToSChange_VLM_LinkText, "서비스 약관");
    }

    /// <summary>
    /// SwitchTranslation compares this value with the requested language and does nothing when they
    /// match. Without the override the table would report EN from the base class, and a switch from
    /// Korean to English would be ignored. The value has to agree with the case that creates this
    /// class in CreateTranslator.
    /// </summary>
    public override SupportedLanguage Language() => SupportedLanguage.KR;

    // The dialogs draw this language with the compliance font rather than the default one.
    public override bool NeedsCustomFont() => true;
}
