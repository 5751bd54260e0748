/*
 * Supplies the Simplified Chinese wording for the compliance dialogs as a table built once per
 * instance. The constructor stores a text under each Phrase constant in phraseMap, which it
 * inherits from Translator, and the two overrides tell callers which language this is and which
 * font it needs. Texts mix three kinds of content: words to translate, rich-text tags, and
 * numbered placeholders for values known only at run time. Tags, link ids and placeholder numbers
 * have to survive an edit of the wording, because they match those in CH_TW and JP.
 */
namespace Velmora.Framework.Services.Compliance.Localization.Phrases;

/// <summary>The Simplified Chinese texts of the compliance dialogs.</summary>
public sealed class CH : Translator
{
    /// <summary>
    /// C# runs the base constructor and base field initializers before this body, so phraseMap must
    /// be created there for these calls to work.
    /// </summary>
    public CH()
    {
        phraseMap.Add(Phrase.Notice_Title, "通知");
        // Body texts carry their own colour: 91959D is red 145, green 149, blue 157, a grey.
        // Changing the shade means editing the strings in every table.
        phraseMap.Add(Phrase.Notice_BodyForLegalUpdate, "<color=#91959D>我们已更新服务条款和/或隐私政策。</color>");
        // The link tags sit inside a blue span, 1078FC, nested in the grey one. The inner closing
        // tag returns to grey, so the words after a link match those before it. The quotes around
        // link ids are escaped only for the C# literal.
        phraseMap.Add(Phrase.Notice_BodyForNewPlayers, "<color=#91959D>点击“接受”即表示你同意{0}的<color=#1078FC><b><link=\"tosLink\">服务条款</link></b></color>，并确认你已阅读{0}的<color=#1078FC><b><link=\"privacyPolicyLink\">隐私政策</link></b></color>。</color>");
        // With the arguments "Game" and "Studio", the text says Game has joined the Studio family
        // and names Studio as owner of both documents. Formatting it with a single argument would
        // fail, because {1} is used.
        phraseMap.Add(Phrase.Notice_BodyForExistingPlayers, "<color=#91959D>{0}现已加入{1}游戏大家庭。点击“接受”即表示你同意{1}的<color=#1078FC><b><link=\"tosLink\">服务条款</link></b></color>，并确认你已阅读{1}的<color=#1078FC><b><link=\"privacyPolicyLink\">隐私政策</link></b></color>。</color>");
        phraseMap.Add(Phrase.Notice_Accept, "接受");
        phraseMap.Add(Phrase.Consent_Title, "同意声明");
        // The quoted words 同意 and 拒绝 are the labels of Consent_Accept and Consent_Deny below. The
        // age of 16 is written into the sentence, so it does not follow any setting.
        phraseMap.Add(Phrase.Consent_Body, "<color=#91959D>我们和我们的广告合作伙伴希望使用你的数据，向你展示符合你兴趣的广告。\n点击“同意”即表示你确认自己已年满16周岁，并同意接收{0}及其广告合作伙伴的个性化广告。如果点击“拒绝”，你仍会看到广告，但与你的相关性会降低。你可以随时在设置中更改选择。\n点击<color=#1078FC><b><link=\"legalAds\">此处</link></b></color>了解我们的合作伙伴。</color>");
        phraseMap.Add(Phrase.Consent_Accept, "同意");
        phraseMap.Add(Phrase.Consent_Deny, "拒绝");
        phraseMap.Add(Phrase.Consent_Ok, "确定");
        phraseMap.Add(Phrase.Consent_On, "开");
        phraseMap.Add(Phrase.Consent_Off, "关");
        phraseMap.Add(Phrase.ShowMyData_Title, "查看我的数据");
        phraseMap.Add(Phrase.ShowMyData_Body, "<color=#91959D>请输入你的电子邮件地址，我们会向你发送验证码。</color>");
        phraseMap.Add(Phrase.ShowMyData_EmailTitle, "电子邮件");
        phraseMap.Add(Phrase.ShowMyData_EnterCode, "输入验证码");
        phraseMap.Add(Phrase.ShowMyData_Submit, "提交");
        // Shown as a prompt for a valid address, so it has no colour tags, unlike the body texts.
        phraseMap.Add(Phrase.ShowMyData_EmailMessage, "请输入有效的电子邮件地址");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Title, "");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Body, "<color=#91959D>我们会与广告合作伙伴共享有限的信息（例如你设备的广告标识符），以便他们向你展示相关广告。你可以要求我们不出售或共享这些信息。\n请阅读我们的<color=#1078FC><b><link=\"privacyPolicyLink\">隐私政策</link></b></color>了解详情。</color>");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title, "");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Body, "<color=#91959D>关闭相关广告后，我们将不再向广告合作伙伴出售或共享你的个人信息。你仍会看到广告，但相关性可能会降低。\n请重新启动游戏以使更改生效。</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Title, "");
        // Opens by stating that the player has already opted out, so it fits only while sharing is
        // off. The text for the opposite state is CCPA_DontSellMyPersonalInformation_Body.
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Body, "<color=#91959D>你已要求我们不出售或共享你的个人信息。你可以重新开启与广告合作伙伴的有限数据共享，以便他们向你展示相关广告。\n请阅读我们的<color=#1078FC><b><link=\"privacyPolicyLink\">隐私政策</link></b></color>了解详情。</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Body, "<color=#91959D>开启相关广告后，我们将再次与广告合作伙伴共享有限的信息，使你看到的广告更符合你的兴趣。\n请重新启动游戏以使更改生效。</color>");
        phraseMap.Add(Phrase.CCPA_Back, "返回");
        phraseMap.Add(Phrase.CCPA_Confirm, "确认");
        phraseMap.Add(Phrase.CCPA_TurnOffRelevantAds, "关闭相关广告");
        phraseMap.Add(Phrase.CCPA_TurnOnRelevantAds, "开启相关广告");
        phraseMap.Add(Phrase.PrivacySettings_DontSellMyPersonalInformation, "不出售或共享我的个人信息");
        phraseMap.Add(Phrase.PrivacySettings_EnableLimitedDataSharing, "开启有限数据共享");
        phraseMap.Add(Phrase.PrivacySettings_TermsOfService, "服务条款");
        // Reads "privacy policy", the same words used for the policy links in the notices.
        phraseMap.Add(Phrase.PrivacySettings_PrivacySettings, "隐私政策");
        phraseMap.Add(Phrase.PrivacySettings_ChangeConsentStatus, "更改同意状态");
        phraseMap.Add(Phrase.PrivacySettings_DeleteMyData, "删除我的数据");
        phraseMap.Add(Phrase.PrivacySettings_ShowMyData, "查看我的数据");
        phraseMap.Add(Phrase.DeleteMyData_Title, "删除我的数据");
        phraseMap.Add(Phrase.DeleteMyData_Body, "<color=#91959D>删除数据后，你的所有游戏进度、购买内容和奖励都将丢失，且无法恢复。</color>");
        phraseMap.Add(Phrase.DeleteMyData_ConfirmationBody, "确定要删除你的数据吗？");
        phraseMap.Add(Phrase.DeleteMyData_Yes, "是");
        phraseMap.Add(Phrase.DeleteMyData_Cancel, "取消");
        // A whole sentence with its full stop, used as a heading. The question itself follows in
        // the ConfirmationBody entry, in bold.
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Title, "数据删除后无法恢复。");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Body, "<color=#91959D>你的所有进度将永久丢失。</color>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_ConfirmationBody, "<b>确定吗？</b>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Yes, "是");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Cancel, "取消");
        phraseMap.Add(Phrase.DeletedData_Title, "很遗憾你要离开");
        // Says the request is queued and will be handled soon, not that the data is already gone.
        phraseMap.Add(Phrase.DeletedData_Body, "<color=#91959D>你的数据删除请求已进入处理队列，我们会尽快处理。\n如果想再次游玩，请重新启动游戏。</color>");
        phraseMap.Add(Phrase.DeletedData_Ok, "确定");
        phraseMap.Add(Phrase.Success_Title, "成功");
        phraseMap.Add(Phrase.Success_Body, "<color=#91959D>你的电子邮件地址已通过验证。我们很快会将你的数据副本发送至该地址。</color>");
        phraseMap.Add(Phrase.Success_Ok, "确定");
        phraseMap.Add(Phrase.Confirmation_Title, "验证");
        // The quoted button name must equal the text of Confirmation_RequestNewCode. This entry
        // breaks its line with a br tag, while the other multi-line texts use a newline escape.
        phraseMap.Add(Phrase.Confirmation_Body, "<color=#91959D>请输入我们发送到你电子邮箱的验证码。如果找不到，请检查垃圾邮件文件夹。<br>还没收到验证码？请点击“获取新验证码”。</color>");
        phraseMap.Add(Phrase.Confirmation_Code, "验证码");
        phraseMap.Add(Phrase.Confirmation_RequestNewCode, "获取新验证码");
        phraseMap.Add(Phrase.Confirmation_Submit, "提交");
        phraseMap.Add(Phrase.Confirmation_CodeMessage, "请输入有效的验证码");
        phraseMap.Add(Phrase.Error_Title, "出错了");
        phraseMap.Add(Phrase.Error_Body, "<color=#91959D>无法完成你的请求，请稍后再试。</color>");
        phraseMap.Add(Phrase.Error_Ok, "确定");
        phraseMap.Add(Phrase.Connection_Error_Title, "连接错误");
        phraseMap.Add(Phrase.Connection_Error_Body, "<color=#91959D>此请求需要网络连接。请检查你的网络连接后重试。</color>");
        phraseMap.Add(Phrase.Connection_Error_Ok, "确定");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Title, "需要验证年龄");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Body, "请选择你的年龄");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Informal, "<color=#91959D>我们仅将你的年龄用于执行你所在地区的年龄规定。</color>");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Continue, "继续");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">隐私政策</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_Title, "很抱歉");
        phraseMap.Add(Phrase.AgeGate_HardAge_Body, "<color=#91959D>根据你所在国家或地区的年龄规定，你目前无法玩<b>{0}</b>。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAgeInformal, "<color=#91959D>年龄输入有误？\n你现在可以更改。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAge, "更改年龄");
        // Ends in a colon because the remaining time from the next entry completes it.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounterInformal, "<color=#91959D>年龄输入有误？\n你可以在以下时间后更改：</color>");
        // Given 5, 7 and 9 it yields 5小时7分9秒. The placeholders have no format specifier, so any
        // zero padding has to be in the arguments.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounter, "{0}小时{1}分{2}秒");
        // {0} is the player ID on the first line. The two closing colour tags at the end are both
        // needed: one ends the blue link, the other the grey text.
        phraseMap.Add(Phrase.AgeGate_HardAge_DeleteAccountAndInformal, "<color=#91959D>玩家ID：{0}\n<color=#1078FC><b><link=\"ageGateDeleteAccountLink\">删除此游戏账号</link></b></color></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_CustomerSupportAndInformal, "<color=#91959D>如有任何疑问，请联系<color=#1078FC><b><link=\"kelvaneCustomerSupport\">Kelvane客户支持</link></b></color>。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">隐私政策</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_TermOfService, "<color=#1078FC><b><link=\"tosLink\">服务条款</link></b></color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_Header, "新版隐私政策");
        phraseMap.Add(Phrase.PolicyChange_VLM_SubHeader, "Kelvane隐私政策更新");
        // The effective date is part of the sentence and not a placeholder, so a new date has to
        // be written into each language table.
        phraseMap.Add(Phrase.PolicyChange_VLM_Body, "<color=#91959D>我们的发行商现已成为Quorrel集团旗下公司。我们的隐私政策将于2023年6月29日变更，请阅读以了解自该日起你的数据将如何处理。</color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_LinkText, "隐私政策");
        phraseMap.Add(Phrase.ToSChange_VLM_Header, "新版服务条款");
        phraseMap.Add(Phrase.ToSChange_VLM_SubHeader, "Kelvane服务条款更新");
        phraseMap.Add(Phrase.ToSChange_VLM_Body1, "<color=#91959D>我们的服务条款将于2024年2月28日变更。</color>");
        // Refers to "that date" without naming it, so it makes sense only when shown after
        // ToSChange_VLM_Body1.
        phraseMap.Add(Phrase.ToSChange_VLM_Body2, "<color=#91959D>如需在该日期后继续游戏，你必须接受新条款。</color>");
        phraseMap.Add(Phrase.ToSChange_VLM_LinkText, "服务条款");
    }

    /// <summary>
    /// Returns a fixed value and does not read phraseMap, so the answer does not depend on the
    /// table's contents.
    /// </summary>
    public override SupportedLanguage Language() => SupportedLanguage.CH;

    // The dialogs draw this language with the compliance font rather than the default one.
    public override bool NeedsCustomFont() => true;
}
