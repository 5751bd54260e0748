/*
 * Supplies the Japanese wording for the compliance dialogs, using the same keys, link ids and
 * placeholder numbers as the Chinese tables. The constructor loads the phraseMap inherited from
 * Translator, after which the class only answers which language it is and that it needs the custom
 * font. Sentence order differs from Chinese, so links and button names stand at other places in
 * the sentence, and particles follow placeholders directly. Values put into the placeholders
 * should thus be bare names. Some entries are adapted rather than translated word for word, so
 * equal keys do not promise equal meaning in detail.
 */
namespace Velmora.Framework.Services.Compliance.Localization.Phrases;

/// <summary>The Japanese texts of the compliance dialogs.</summary>
public sealed class JP : Translator
{
    /// <summary>
    /// Entries follow the order of the constants in Phrase, which makes a forgotten key easy to
    /// spot when the two are compared side by side.
    /// </summary>
    public JP()
    {
        phraseMap.Add(Phrase.Notice_Title, "お知らせ");
        phraseMap.Add(Phrase.Notice_BodyForLegalUpdate, "<color=#91959D>利用規約およびプライバシーポリシーの一方または両方を更新しました。</color>");
        // The particle の comes right after {0}, turning the bare name into "of that name". An
        // argument that already ended in a particle would read wrongly.
        phraseMap.Add(Phrase.Notice_BodyForNewPlayers, "<color=#91959D>「同意する」をタップすると、{0}の<color=#1078FC><b><link=\"tosLink\">利用規約</link></b></color>に同意し、{0}の<color=#1078FC><b><link=\"privacyPolicyLink\">プライバシーポリシー</link></b></color>を読んだことを確認したものとみなされます。</color>");
        // With "Game" and "Studio" it begins GameはStudioの, so {0} is the subject and {1} the
        // owner. The numbers, not the position in the sentence, decide which argument goes where,
        // so a translation may reorder them freely.
        phraseMap.Add(Phrase.Notice_BodyForExistingPlayers, "<color=#91959D>{0}は{1}のゲームファミリーの一員になりました。「同意する」をタップすると、{1}の<color=#1078FC><b><link=\"tosLink\">利用規約</link></b></color>に同意し、{1}の<color=#1078FC><b><link=\"privacyPolicyLink\">プライバシーポリシー</link></b></color>を読んだことを確認したものとみなされます。</color>");
        // Same wording as Consent_Accept in this language, whereas the Chinese tables use two
        // different words. The two keys must stay separate for that reason.
        phraseMap.Add(Phrase.Notice_Accept, "同意する");
        phraseMap.Add(Phrase.Consent_Title, "同意のお願い");
        // Quotes both buttons, 「同意する」 and 「同意しない」, as they appear in the next entries. The link to
        // the partners covers only the word こちら, so the tag must move with that word if the
        // sentence is rearranged.
        phraseMap.Add(Phrase.Consent_Body, "<color=#91959D>当社および広告パートナーは、お客様の興味に合った広告を表示するためにお客様のデータを利用したいと考えています。\n「同意する」をタップすると、16歳以上であることを確認し、{0}およびその広告パートナーによるパーソナライズ広告に同意したことになります。「同意しない」をタップした場合も広告は表示されますが、お客様の興味との関連性は低くなります。選択内容は設定からいつでも変更できます。\nパートナーについて詳しくは<color=#1078FC><b><link=\"legalAds\">こちら</link></b></color>をご覧ください。</color>");
        phraseMap.Add(Phrase.Consent_Accept, "同意する");
        phraseMap.Add(Phrase.Consent_Deny, "同意しない");
        // Latin letters are used for the OK buttons in this table, while the Chinese ones
        // translate them.
        phraseMap.Add(Phrase.Consent_Ok, "OK");
        phraseMap.Add(Phrase.Consent_On, "オン");
        phraseMap.Add(Phrase.Consent_Off, "オフ");
        phraseMap.Add(Phrase.ShowMyData_Title, "データを表示");
        phraseMap.Add(Phrase.ShowMyData_Body, "<color=#91959D>メールアドレスを入力してください。確認コードをお送りします。</color>");
        phraseMap.Add(Phrase.ShowMyData_EmailTitle, "メールアドレス");
        phraseMap.Add(Phrase.ShowMyData_EnterCode, "コードを入力");
        phraseMap.Add(Phrase.ShowMyData_Submit, "送信");
        phraseMap.Add(Phrase.ShowMyData_EmailMessage, "有効なメールアドレスを入力してください");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Title, "");
        // States that the player may ask for the information not to be sold or shared. The policy
        // link comes in the last sentence, after a newline.
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Body, "<color=#91959D>お客様に関連性の高い広告を表示できるよう、当社は端末の広告IDなどの限られた情報を広告パートナーと共有しています。この情報を販売または共有しないよう当社に求めることができます。\n詳しくは<color=#1078FC><b><link=\"privacyPolicyLink\">プライバシーポリシー</link></b></color>をご覧ください。</color>");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title, "");
        // The closing line asks for a restart so that the change takes effect. Keep it as long as
        // the setting is not applied at once.
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Body, "<color=#91959D>関連性の高い広告をオフにすると、当社はお客様の個人情報を広告パートナーに販売または共有しなくなります。広告は引き続き表示されますが、関連性が低くなる場合があります。\n変更を反映するにはゲームを再起動してください。</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Body, "<color=#91959D>お客様は個人情報を販売または共有しないよう当社に求めています。関連性の高い広告を表示できるよう、広告パートナーとの限定的なデータ共有を再びオンにすることができます。\n詳しくは<color=#1078FC><b><link=\"privacyPolicyLink\">プライバシーポリシー</link></b></color>をご覧ください。</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Body, "<color=#91959D>関連性の高い広告をオンにすると、表示される広告がお客様の興味に合うよう、当社は再び限られた情報を広告パートナーと共有します。\n変更を反映するにはゲームを再起動してください。</color>");
        phraseMap.Add(Phrase.CCPA_Back, "戻る");
        phraseMap.Add(Phrase.CCPA_Confirm, "確定");
        phraseMap.Add(Phrase.CCPA_TurnOffRelevantAds, "関連性の高い広告をオフにする");
        phraseMap.Add(Phrase.CCPA_TurnOnRelevantAds, "関連性の高い広告をオンにする");
        phraseMap.Add(Phrase.PrivacySettings_DontSellMyPersonalInformation, "個人情報を販売・共有しない");
        phraseMap.Add(Phrase.PrivacySettings_EnableLimitedDataSharing, "限定的なデータ共有を有効にする");
        phraseMap.Add(Phrase.PrivacySettings_TermsOfService, "利用規約");
        // Means "privacy policy" and matches the link text in the notices, although the key speaks
        // of settings.
        phraseMap.Add(Phrase.PrivacySettings_PrivacySettings, "プライバシーポリシー");
        phraseMap.Add(Phrase.PrivacySettings_ChangeConsentStatus, "同意状況を変更");
        phraseMap.Add(Phrase.PrivacySettings_DeleteMyData, "データを削除");
        phraseMap.Add(Phrase.PrivacySettings_ShowMyData, "データを表示");
        phraseMap.Add(Phrase.DeleteMyData_Title, "データを削除");
        phraseMap.Add(Phrase.DeleteMyData_Body, "<color=#91959D>データを削除すると、ゲームの進行状況、購入アイテム、報酬がすべて失われ、元に戻すことはできません。</color>");
        phraseMap.Add(Phrase.DeleteMyData_ConfirmationBody, "本当にデータを削除しますか？");
        phraseMap.Add(Phrase.DeleteMyData_Yes, "はい");
        phraseMap.Add(Phrase.DeleteMyData_Cancel, "キャンセル");
        // Says that the deletion cannot be undone, as a full sentence in the title. The bold
        // よろしいですか further down is the question the two buttons answer.
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Title, "データの削除は取り消せません。");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Body, "<color=#91959D>進行状況はすべて完全に失われます。</color>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_ConfirmationBody, "<b>よろしいですか？</b>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Yes, "はい");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Cancel, "キャンセル");
        // Thanks the player, where the Chinese tables express regret at the departure. The tone is
        // chosen per language.
        phraseMap.Add(Phrase.DeletedData_Title, "ご利用ありがとうございました");
        // Says the request was received and will be processed shortly, so the text holds true
        // before the deletion has finished.
        phraseMap.Add(Phrase.DeletedData_Body, "<color=#91959D>データ削除のリクエストを受け付けました。まもなく処理されます。\n再びプレイする場合は、ゲームを再起動してください。</color>");
        phraseMap.Add(Phrase.DeletedData_Ok, "OK");
        phraseMap.Add(Phrase.Success_Title, "完了");
        // Tied to the data request: it confirms the address and announces the copy of the data, so
        // it would mislead as the answer to another action.
        phraseMap.Add(Phrase.Success_Body, "<color=#91959D>メールアドレスが確認されました。まもなくデータのコピーをお送りします。</color>");
        phraseMap.Add(Phrase.Success_Ok, "OK");
        phraseMap.Add(Phrase.Confirmation_Title, "確認");
        // Names the spam folder and the button for a new code as the two ways out when no code
        // arrives. The button name must equal Confirmation_RequestNewCode, and the line break is a
        // br tag.
        phraseMap.Add(Phrase.Confirmation_Body, "<color=#91959D>メールアドレスに送信したコードを入力してください。見つからない場合は迷惑メールフォルダをご確認ください。<br>コードが届いていない場合は「新しいコードをリクエスト」をタップしてください。</color>");
        phraseMap.Add(Phrase.Confirmation_Code, "コード");
        phraseMap.Add(Phrase.Confirmation_RequestNewCode, "新しいコードをリクエスト");
        phraseMap.Add(Phrase.Confirmation_Submit, "送信");
        phraseMap.Add(Phrase.Confirmation_CodeMessage, "有効なコードを入力してください");
        phraseMap.Add(Phrase.Error_Title, "問題が発生しました");
        phraseMap.Add(Phrase.Error_Body, "<color=#91959D>リクエストを完了できませんでした。しばらくしてからもう一度お試しください。</color>");
        phraseMap.Add(Phrase.Error_Ok, "OK");
        phraseMap.Add(Phrase.Connection_Error_Title, "接続エラー");
        phraseMap.Add(Phrase.Connection_Error_Body, "<color=#91959D>このリクエストにはインターネット接続が必要です。接続を確認して、もう一度お試しください。</color>");
        phraseMap.Add(Phrase.Connection_Error_Ok, "OK");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Title, "年齢確認が必要です");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Body, "年齢を選択してください");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Informal, "<color=#91959D>年齢は、お住まいの地域の年齢に関する規則を適用するためにのみ使用します。</color>");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Continue, "続ける");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">プライバシーポリシー</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_Title, "申し訳ありません");
        // Uses 現在, "at present", so the refusal is not worded as permanent. That agrees with the
        // later entries, which let the player correct the age.
        phraseMap.Add(Phrase.AgeGate_HardAge_Body, "<color=#91959D>お住まいの国または地域の年齢に関する規則により、現在<b>{0}</b>をプレイすることはできません。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAgeInformal, "<color=#91959D>年齢を間違えて入力しましたか？\n今すぐ変更できます。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAge, "年齢を変更");
        // Reads "until you can change it" and stops at a colon, so it is incomplete without the
        // counter from the next entry.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounterInformal, "<color=#91959D>年齢を間違えて入力しましたか？\n変更できるまで:</color>");
        // Given 1, 30 and 0 it yields 1時間30分0秒. 時間 denotes a duration, so the arguments must be
        // the time left and not a time of day.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounter, "{0}時間{1}分{2}秒");
        // The ID stands on its own line above the link, in grey and outside the link tag, so only
        // the deletion wording is clickable.
        phraseMap.Add(Phrase.AgeGate_HardAge_DeleteAccountAndInformal, "<color=#91959D>プレイヤーID: {0}\n<color=#1078FC><b><link=\"ageGateDeleteAccountLink\">このゲームアカウントを削除</link></b></color></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_CustomerSupportAndInformal, "<color=#91959D>ご不明な点がございましたら、<color=#1078FC><b><link=\"kelvaneCustomerSupport\">Kelvaneカスタマーサポート</link></b></color>までお問い合わせください。</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">プライバシーポリシー</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_TermOfService, "<color=#1078FC><b><link=\"tosLink\">利用規約</link></b></color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_Header, "プライバシーポリシー改定");
        phraseMap.Add(Phrase.PolicyChange_VLM_SubHeader, "Kelvaneプライバシーポリシーの更新");
        // The date appears once and the second sentence refers to it as 同日, so a changed date
        // needs only one edit within this entry.
        phraseMap.Add(Phrase.PolicyChange_VLM_Body, "<color=#91959D>当社のパブリッシャーはQuorrelグループの一員になりました。2023年6月29日にプライバシーポリシーが変更されます。同日以降のデータの取り扱いについて、ぜひご一読ください。</color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_LinkText, "プライバシーポリシー");
        phraseMap.Add(Phrase.ToSChange_VLM_Header, "利用規約改定");
        phraseMap.Add(Phrase.ToSChange_VLM_SubHeader, "Kelvane利用規約の更新");
        phraseMap.Add(Phrase.ToSChange_VLM_Body1, "<color=#91959D>2024年2月28日に利用規約が変更されます。</color>");
        // Starts with 同日, "the same day", whose date is given only in ToSChange_VLM_Body1. Shown
        // alone, it would leave the deadline unclear.
        phraseMap.Add(Phrase.ToSChange_VLM_Body2, "<color=#91959D>同日以降もプレイを続けるには、新しい規約に同意していただく必要があります。</color>");
        phraseMap.Add(Phrase.ToSChange_VLM_LinkText, "利用規約");
    }

    /// <summary>
    /// Identifies the table by a constant, so the result is the same for each instance and at any
    /// point in its life.
    /// </summary>
    public override SupportedLanguage Language() => SupportedLanguage.JP;

    // The dialogs draw this language with the compliance font rather than the default one.
    public override bool NeedsCustomFont() => true;
}
