/*
 * Supplies the Traditional Chinese wording for the compliance dialogs, with the same keys and the
 * same order as CH. The constructor fills the phraseMap inherited from Translator, and the
 * overrides report the language and its need for the custom font. The wording is a separate
 * translation and not a character conversion of CH: data is 資料 here and 数据 there, and the privacy
 * policy is 隱私權政策 against 隐私政策. Copying a changed sentence over from CH would therefore mix two
 * vocabularies, while tags, link ids and placeholders do carry over unchanged.
 */
namespace Velmora.Framework.Services.Compliance.Localization.Phrases;

/// <summary>The Traditional Chinese texts of the compliance dialogs.</summary>
public sealed class CH_TW : Translator
{
    /// <summary>
    /// Stores texts only and formats nothing, so placeholders stay in the map as written and values
    /// must be filled in after a text is read.
    /// </summary>
    public CH_TW()
    {
        phraseMap.Add(Phrase.Notice_Title, "通知");
        phraseMap.Add(Phrase.Notice_BodyForLegalUpdate, "<color=#91959D>我們已更新服務條款和/或隱私權政策。</color>");
        // The sentence separates two acts: accepting means agreeing to the terms, but only
        // confirming that the privacy policy has been read. Keep that difference when rewording.
        // 「接受」 must match Notice_Accept.
        phraseMap.Add(Phrase.Notice_BodyForNewPlayers, "<color=#91959D>點選「接受」即表示你同意{0}的<color=#1078FC><b><link=\"tosLink\">服務條款</link></b></color>，並確認你已閱讀{0}的<color=#1078FC><b><link=\"privacyPolicyLink\">隱私權政策</link></b></color>。</color>");
        // {0} occurs once, as the game that joined, and {1} three times, as the family it joined
        // and the owner of both documents. Swapping them would still format without an error but
        // name the wrong owner.
        phraseMap.Add(Phrase.Notice_BodyForExistingPlayers, "<color=#91959D>{0}現已成為{1}遊戲家族的一員。點選「接受」即表示你同意{1}的<color=#1078FC><b><link=\"tosLink\">服務條款</link></b></color>，並確認你已閱讀{1}的<color=#1078FC><b><link=\"privacyPolicyLink\">隱私權政策</link></b></color>。</color>");
        phraseMap.Add(Phrase.Notice_Accept, "接受");
        phraseMap.Add(Phrase.Consent_Title, "同意聲明");
        // Corner brackets mark the button names 同意 and 拒絕, which repeat the next two labels. {0}
        // names the party whose partners show personalised ads, and the legalAds link leads to the
        // list of partners.
        phraseMap.Add(Phrase.Consent_Body, "<color=#91959D>我們和我們的廣告合作夥伴希望使用你的資料，向你顯示符合你興趣的廣告。\n點選「同意」即表示你確認自己已年滿16歲，並同意接收{0}及其廣告合作夥伴的個人化廣告。如果點選「拒絕」，你仍會看到廣告，但與你的關聯性會降低。你可以隨時在設定中變更選擇。\n點選<color=#1078FC><b><link=\"legalAds\">這裡</link></b></color>進一步瞭解我們的合作夥伴。</color>");
        phraseMap.Add(Phrase.Consent_Accept, "同意");
        phraseMap.Add(Phrase.Consent_Deny, "拒絕");
        phraseMap.Add(Phrase.Consent_Ok, "確定");
        phraseMap.Add(Phrase.Consent_On, "開");
        phraseMap.Add(Phrase.Consent_Off, "關");
        phraseMap.Add(Phrase.ShowMyData_Title, "查看我的資料");
        phraseMap.Add(Phrase.ShowMyData_Body, "<color=#91959D>請輸入你的電子郵件地址，我們會寄送驗證碼給你。</color>");
        phraseMap.Add(Phrase.ShowMyData_EmailTitle, "電子郵件");
        phraseMap.Add(Phrase.ShowMyData_EnterCode, "輸入驗證碼");
        phraseMap.Add(Phrase.ShowMyData_Submit, "送出");
        // Asks for a valid address. Its counterpart for the code field is
        // Confirmation_CodeMessage.
        phraseMap.Add(Phrase.ShowMyData_EmailMessage, "請輸入有效的電子郵件地址");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Title, "");
        // Gives the device's advertising identifier as an example of what is shared, so the text
        // has to be revisited if the shared data changes.
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Body, "<color=#91959D>我們會與廣告合作夥伴分享有限的資訊（例如你裝置的廣告識別碼），讓他們能向你顯示相關廣告。你可以要求我們不要出售或分享這些資訊。\n請閱讀我們的<color=#1078FC><b><link=\"privacyPolicyLink\">隱私權政策</link></b></color>以瞭解詳情。</color>");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title, "");
        // Promises that selling and sharing stop, but says ads still appear and that a restart is
        // needed for the change to take effect.
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Body, "<color=#91959D>關閉相關廣告後，我們將不再向廣告合作夥伴出售或分享你的個人資訊。你仍會看到廣告，但關聯性可能會降低。\n請重新啟動遊戲，變更才會生效。</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Body, "<color=#91959D>你已要求我們不要出售或分享你的個人資訊。你可以重新開啟與廣告合作夥伴的有限資料分享，讓他們能向你顯示相關廣告。\n請閱讀我們的<color=#1078FC><b><link=\"privacyPolicyLink\">隱私權政策</link></b></color>以瞭解詳情。</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Title, "");
        // The reverse of the opt-out confirmation: limited sharing resumes, again with a restart
        // before it takes effect.
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Body, "<color=#91959D>開啟相關廣告後，我們將再次與廣告合作夥伴分享有限的資訊，讓你看到的廣告更符合你的興趣。\n請重新啟動遊戲，變更才會生效。</color>");
        phraseMap.Add(Phrase.CCPA_Back, "返回");
        phraseMap.Add(Phrase.CCPA_Confirm, "確認");
        phraseMap.Add(Phrase.CCPA_TurnOffRelevantAds, "關閉相關廣告");
        phraseMap.Add(Phrase.CCPA_TurnOnRelevantAds, "開啟相關廣告");
        // Names the opt-out itself, while the buttons that carry it out speak of turning relevant
        // ads off, as CCPA_TurnOffRelevantAds does.
        phraseMap.Add(Phrase.PrivacySettings_DontSellMyPersonalInformation, "不要出售或分享我的個人資訊");
        phraseMap.Add(Phrase.PrivacySettings_EnableLimitedDataSharing, "開啟有限資料分享");
        phraseMap.Add(Phrase.PrivacySettings_TermsOfService, "服務條款");
        phraseMap.Add(Phrase.PrivacySettings_PrivacySettings, "隱私權政策");
        phraseMap.Add(Phrase.PrivacySettings_ChangeConsentStatus, "變更同意狀態");
        phraseMap.Add(Phrase.PrivacySettings_DeleteMyData, "刪除我的資料");
        phraseMap.Add(Phrase.PrivacySettings_ShowMyData, "查看我的資料");
        phraseMap.Add(Phrase.DeleteMyData_Title, "刪除我的資料");
        // Lists what is lost: progress, purchases and rewards. The second warning,
        // DeleteMyDataConfirmation_Body, repeats only the progress.
        phraseMap.Add(Phrase.DeleteMyData_Body, "<color=#91959D>刪除資料後，你所有的遊戲進度、購買項目和獎勵都將遺失，且無法復原。</color>");
        phraseMap.Add(Phrase.DeleteMyData_ConfirmationBody, "確定要刪除你的資料嗎？");
        phraseMap.Add(Phrase.DeleteMyData_Yes, "是");
        phraseMap.Add(Phrase.DeleteMyData_Cancel, "取消");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Title, "資料刪除後將無法復原。");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Body, "<color=#91959D>你所有的進度都將永久遺失。</color>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_ConfirmationBody, "<b>確定嗎？</b>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Yes, "是");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Cancel, "取消");
        phraseMap.Add(Phrase.DeletedData_Title, "很遺憾你要離開");
        // Describes a queued request, then tells the player to restart the game in order to play
        // again.
        phraseMap.Add(Phrase.DeletedData_Body, "<color=#91959D>你的資料刪除要求已排入處理佇列，我們會盡快處理。\n如果想再次遊玩，請重新啟動遊戲。</color>");
        phraseMap.Add(Phrase.DeletedData_Ok, "確定");
        phraseMap.Add(Phrase.Success_Title, "成功");
        phraseMap.Add(Phrase.Success_Body, "<color=#91959D>你的電子郵件地址已通過驗證。我們很快就會將你的資料副本寄送到這個地址。</color>");
        phraseMap.Add(Phrase.Success_Ok, "確定");
        phraseMap.Add(Phrase.Confirmation_Title, "驗證");
        // 「索取新驗證碼」 repeats the label of Confirmation_RequestNewCode, so renaming that button means
        // editing this sentence too.
        phraseMap.Add(Phrase.Confirmation_Body, "<color=#91959D>請輸入我們寄到你電子郵件信箱的驗證碼。如果找不到，請查看垃圾郵件資料夾。<br>還沒收到驗證碼嗎？請點選「索取新驗證碼」。</color>");
        phraseMap.Add(Phrase.Confirmation_Code, "驗證碼");
        phraseMap.Add(Phrase.Confirmation_RequestNewCode, "索取新驗證碼");
        phraseMap.Add(Phrase.Confirmation_Submit, "送出");
        phraseMap.Add(Phrase.Confirmation_CodeMessage, "請輸入有效的驗證碼");
        phraseMap.Add(Phrase.Error_Title, "發生錯誤");
        phraseMap.Add(Phrase.Error_Body, "<color=#91959D>無法完成你的要求，請稍後再試一次。</color>");
        phraseMap.Add(Phrase.Error_Ok, "確定");
        phraseMap.Add(Phrase.Connection_Error_Title, "連線錯誤");
        // Blames the missing connection, so it suits only failures of that kind. Error_Body makes
        // no statement about the cause.
        phraseMap.Add(Phrase.Connection_Error_Body, "<color=#91959D>此要求需要網路連線。請檢查你的網路連線後再試一次。</color>");
        phraseMap.Add(Phrase.Connection_Error_Ok, "確定");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Title, "需要驗證年齡");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Body, "請選擇你的年齡");
        // Promises that the age is used solely to apply the regional age rules, so another use of
        // the value would make this text untrue.
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Informal, "<color=#91959D>我們只會將你的年齡用於套用你所在地區的年齡規定。</color>");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Continue, "繼續");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">隱私權政策</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_Title, "很抱歉");
        // {0} stands inside bold tags, so the name of the game should be passed without formatting
        // of its own.
        phraseMap.Add(Phrase.AgeGate_HardAge_Body, "<color=#91959D>根據你所在國家或地區的年齡規定，你目前無法遊玩<b>{0}</b>。</color>");
        // Offers the change immediately and so belongs with the AgeGate_HardAge_UpdateAge label.
        // The waiting variant below belongs with the counter.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAgeInformal, "<color=#91959D>年齡輸入錯誤嗎？\n你現在可以變更。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAge, "變更年齡");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounterInformal, "<color=#91959D>年齡輸入錯誤嗎？\n你可以在以下時間後變更：</color>");
        // Given 0, 12 and 5 it yields 0小時12分5秒: a zero hour is still printed, because the text has
        // no shorter form.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounter, "{0}小時{1}分{2}秒");
        phraseMap.Add(Phrase.AgeGate_HardAge_DeleteAccountAndInformal, "<color=#91959D>玩家ID：{0}\n<color=#1078FC><b><link=\"ageGateDeleteAccountLink\">刪除這個遊戲帳號</link></b></color></color>");
        // Only the visible words are translated. The link id is the same in CH, CH_TW and JP, so
        // code that reacts to a click need not know the language.
        phraseMap.Add(Phrase.AgeGate_HardAge_CustomerSupportAndInformal, "<color=#91959D>如有任何問題，請聯絡<color=#1078FC><b><link=\"kelvaneCustomerSupport\">Kelvane客服中心</link></b></color>。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">隱私權政策</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_TermOfService, "<color=#1078FC><b><link=\"tosLink\">服務條款</link></b></color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_Header, "新版隱私權政策");
        phraseMap.Add(Phrase.PolicyChange_VLM_SubHeader, "Kelvane隱私權政策更新");
        // Contains the effective date and the new owner's name as fixed words, so it describes one
        // particular change and cannot be reused for another.
        phraseMap.Add(Phrase.PolicyChange_VLM_Body, "<color=#91959D>我們的發行商現已成為Quorrel集團旗下的公司。我們的隱私權政策將於2023年6月29日變更，請詳閱以瞭解自該日起你的資料將如何處理。</color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_LinkText, "隱私權政策");
        phraseMap.Add(Phrase.ToSChange_VLM_Header, "新版服務條款");
        phraseMap.Add(Phrase.ToSChange_VLM_SubHeader, "Kelvane服務條款更新");
        // Carries the date that the next entry refers back to as 該日期, so the two must be shown in
        // this order.
        phraseMap.Add(Phrase.ToSChange_VLM_Body1, "<color=#91959D>我們的服務條款將於2024年2月28日變更。</color>");
        phraseMap.Add(Phrase.ToSChange_VLM_Body2, "<color=#91959D>如要在該日期後繼續遊玩，你必須接受新條款。</color>");
        phraseMap.Add(Phrase.ToSChange_VLM_LinkText, "服務條款");
    }

    /// <summary>
    /// Tells this table apart from CH, which returns its own value although both are Chinese. A
    /// wrong value here would present one script as the other.
    /// </summary>
    public override SupportedLanguage Language() => SupportedLanguage.CH_TW;

    // The dialogs draw this language with the compliance font rather than the default one.
    public override bool NeedsCustomFont() => true;
}
