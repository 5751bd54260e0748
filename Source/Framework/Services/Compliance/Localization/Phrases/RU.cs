/*
 * Supplies the Russian wording for the lookups that Translator performs. The constructor loads the
 * inherited phrase map, and from then on GetPhrase serves the texts by key, with or without
 * arguments. A switch to RU builds a new instance, so texts replaced through
 * SetTranslationsFromJson are lost once another language has been current in between. Several
 * sentences quote button captions or continue another entry, so related entries have to be edited
 * together.
 */
namespace Velmora.Framework.Services.Compliance.Localization.Phrases;

/// <summary>The Russian texts of the compliance dialogs.</summary>
public sealed class RU : Translator
{
    /// <summary>
    /// A key left out here does not fall back to the English table: GetPhrase returns the key
    /// itself in braces, and SetTranslationsFromJson refuses to add it and only logs a warning. A
    /// new phrase therefore needs an entry in this constructor as well as in the other language
    /// tables.
    /// </summary>
    public RU()
    {
        phraseMap.Add(Phrase.Notice_Title, "Уведомление");
        phraseMap.Add(Phrase.Notice_BodyForLegalUpdate, "<color=#91959D>Мы обновили Условия использования и/или Политику конфиденциальности.</color>");
        // The name for {0} is inserted unchanged after each document title, so the sentence is
        // built to work without declining it. The titles inside the links do change case, which is
        // why they differ from the captions under PrivacySettings_TermsOfService and
        // PrivacySettings_PrivacySettings. ПРИНЯТЬ repeats the caption of Notice_Accept.
        phraseMap.Add(Phrase.Notice_BodyForNewPlayers, "<color=#91959D>Нажимая ПРИНЯТЬ, вы соглашаетесь с <color=#1078FC><b><link=\"tosLink\">Условиями использования</link></b></color> {0} и подтверждаете, что ознакомились с <color=#1078FC><b><link=\"privacyPolicyLink\">Политикой конфиденциальности</link></b></color> {0}.</color>");
        // The order of the arguments matters: {0} is the game, used once, and {1} the family, used
        // three times. Swapped arguments would still format without an error, but the player would
        // be asked to accept the documents under the name of the game.
        phraseMap.Add(Phrase.Notice_BodyForExistingPlayers, "<color=#91959D>{0} теперь входит в семейство игр {1}. Нажимая ПРИНЯТЬ, вы соглашаетесь с <color=#1078FC><b><link=\"tosLink\">Условиями использования</link></b></color> {1} и подтверждаете, что ознакомились с <color=#1078FC><b><link=\"privacyPolicyLink\">Политикой конфиденциальности</link></b></color> {1}.</color>");
        phraseMap.Add(Phrase.Notice_Accept, "ПРИНЯТЬ");
        phraseMap.Add(Phrase.Consent_Title, "Запрос согласия");
        // «Согласен» and «Отказаться» must stay equal to the captions of Consent_Accept and
        // Consent_Deny. The words "его рекламных партнеров" refer back to {0} with a masculine
        // singular pronoun, so the sentence expects a name that can be spoken of that way.
        phraseMap.Add(Phrase.Consent_Body, "<color=#91959D>Мы и наши рекламные партнеры хотели бы использовать ваши данные, чтобы показывать рекламу, соответствующую вашим интересам.\nНажимая «Согласен», вы подтверждаете, что вам исполнилось 16 лет, и соглашаетесь на персонализированную рекламу от {0} и его рекламных партнеров. Если вы нажмете «Отказаться», реклама останется, но будет менее интересной для вас. Вы можете изменить свой выбор в любой момент в настройках.\nПодробнее о наших партнерах — <color=#1078FC><b><link=\"legalAds\">здесь</link></b></color>.</color>");
        phraseMap.Add(Phrase.Consent_Accept, "Согласен");
        phraseMap.Add(Phrase.Consent_Deny, "Отказаться");
        phraseMap.Add(Phrase.Consent_Ok, "ОК");
        phraseMap.Add(Phrase.Consent_On, "ВКЛ");
        phraseMap.Add(Phrase.Consent_Off, "ВЫКЛ");
        phraseMap.Add(Phrase.ShowMyData_Title, "Мои данные");
        phraseMap.Add(Phrase.ShowMyData_Body, "<color=#91959D>Введите адрес электронной почты, и мы отправим вам код подтверждения.</color>");
        phraseMap.Add(Phrase.ShowMyData_EmailTitle, "Эл. почта");
        phraseMap.Add(Phrase.ShowMyData_EnterCode, "ВВЕСТИ КОД");
        phraseMap.Add(Phrase.ShowMyData_Submit, "ОТПРАВИТЬ");
        phraseMap.Add(Phrase.ShowMyData_EmailMessage, "Введите действительный адрес эл. почты");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Title, "");
        // The link text stands in the prepositional case, Политике, to fit the sentence. The id
        // privacyPolicyLink stays the same whatever the case of the visible words.
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformation_Body, "<color=#91959D>Мы передаем ограниченный объем информации, например рекламный идентификатор вашего устройства, нашим рекламным партнерам, чтобы они могли показывать вам подходящую рекламу. Вы можете попросить нас не продавать и не передавать эту информацию.\nПодробнее — в нашей <color=#1078FC><b><link=\"privacyPolicyLink\">Политике конфиденциальности</link></b></color>.</color>");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title, "");
        phraseMap.Add(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Body, "<color=#91959D>Если вы отключите релевантную рекламу, мы перестанем продавать и передавать ваши персональные данные нашим рекламным партнерам. Реклама останется, но может быть менее интересной для вас.\nПерезапустите игру, чтобы изменения вступили в силу.</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharing_Body, "<color=#91959D>Вы попросили нас не продавать и не передавать ваши персональные данные. Вы можете снова включить ограниченную передачу данных нашим рекламным партнерам, чтобы они показывали вам подходящую рекламу.\nПодробнее — в нашей <color=#1078FC><b><link=\"privacyPolicyLink\">Политике конфиденциальности</link></b></color>.</color>");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Title, "");
        phraseMap.Add(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Body, "<color=#91959D>Если вы включите релевантную рекламу, мы снова будем передавать ограниченный объем информации нашим рекламным партнерам, чтобы реклама соответствовала вашим интересам.\nПерезапустите игру, чтобы изменения вступили в силу.</color>");
        phraseMap.Add(Phrase.CCPA_Back, "Назад");
        phraseMap.Add(Phrase.CCPA_Confirm, "Подтвердить");
        phraseMap.Add(Phrase.CCPA_TurnOffRelevantAds, "ВЫКЛЮЧИТЬ релевантную рекламу");
        phraseMap.Add(Phrase.CCPA_TurnOnRelevantAds, "ВКЛЮЧИТЬ релевантную рекламу");
        // The capitals are part of the text itself. GetPhrase does not change letter case, so a
        // replacement supplied through JSON has to bring its own capitals to match the
        // neighbouring captions.
        phraseMap.Add(Phrase.PrivacySettings_DontSellMyPersonalInformation, "НЕ ПРОДАВАТЬ И НЕ ПЕРЕДАВАТЬ МОИ ПЕРСОНАЛЬНЫЕ ДАННЫЕ");
        phraseMap.Add(Phrase.PrivacySettings_EnableLimitedDataSharing, "ВКЛЮЧИТЬ ОГРАНИЧЕННУЮ ПЕРЕДАЧУ ДАННЫХ");
        phraseMap.Add(Phrase.PrivacySettings_TermsOfService, "УСЛОВИЯ ИСПОЛЬЗОВАНИЯ");
        // Holds the title of the privacy policy, although the key reads as if it named the
        // settings.
        phraseMap.Add(Phrase.PrivacySettings_PrivacySettings, "ПОЛИТИКА КОНФИДЕНЦИАЛЬНОСТИ");
        phraseMap.Add(Phrase.PrivacySettings_ChangeConsentStatus, "ИЗМЕНИТЬ СОГЛАСИЕ");
        phraseMap.Add(Phrase.PrivacySettings_DeleteMyData, "УДАЛИТЬ МОИ ДАННЫЕ");
        phraseMap.Add(Phrase.PrivacySettings_ShowMyData, "ПОКАЗАТЬ МОИ ДАННЫЕ");
        phraseMap.Add(Phrase.DeleteMyData_Title, "Удалить мои данные");
        phraseMap.Add(Phrase.DeleteMyData_Body, "<color=#91959D>Если вы удалите свои данные, весь игровой прогресс, покупки и награды будут потеряны без возможности восстановления.</color>");
        phraseMap.Add(Phrase.DeleteMyData_ConfirmationBody, "Вы действительно хотите удалить свои данные?");
        phraseMap.Add(Phrase.DeleteMyData_Yes, "ДА");
        phraseMap.Add(Phrase.DeleteMyData_Cancel, "ОТМЕНА");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Title, "Удаление данных необратимо.");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Body, "<color=#91959D>Весь ваш прогресс будет безвозвратно утерян.</color>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_ConfirmationBody, "<b>Вы уверены?</b>");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Yes, "ДА");
        phraseMap.Add(Phrase.DeleteMyDataConfirmation_Cancel, "ОТМЕНА");
        phraseMap.Add(Phrase.DeletedData_Title, "Жаль, что вы уходите");
        // The line break is a newline character inside the string, and GetPhrase passes it on
        // unchanged.
        phraseMap.Add(Phrase.DeletedData_Body, "<color=#91959D>Ваш запрос на удаление данных поставлен в очередь и скоро будет обработан.\nЕсли захотите снова играть, перезапустите игру.</color>");
        phraseMap.Add(Phrase.DeletedData_Ok, "ОК");
        phraseMap.Add(Phrase.Success_Title, "Готово");
        phraseMap.Add(Phrase.Success_Body, "<color=#91959D>Ваш адрес электронной почты подтвержден. Скоро мы отправим на него копию ваших данных.</color>");
        phraseMap.Add(Phrase.Success_Ok, "ОК");
        phraseMap.Add(Phrase.Confirmation_Title, "Подтверждение");
        // ЗАПРОСИТЬ НОВЫЙ КОД is quoted from Confirmation_RequestNewCode, capitals included, so
        // the player can recognise the button. Change both together.
        phraseMap.Add(Phrase.Confirmation_Body, "<color=#91959D>Введите код, который мы отправили на вашу электронную почту. Если не можете его найти, проверьте папку «Спам».<br>Код не пришел? Нажмите ЗАПРОСИТЬ НОВЫЙ КОД.</color>");
        phraseMap.Add(Phrase.Confirmation_Code, "Код");
        phraseMap.Add(Phrase.Confirmation_RequestNewCode, "ЗАПРОСИТЬ НОВЫЙ КОД");
        phraseMap.Add(Phrase.Confirmation_Submit, "ОТПРАВИТЬ");
        phraseMap.Add(Phrase.Confirmation_CodeMessage, "Введите действительный код");
        phraseMap.Add(Phrase.Error_Title, "Что-то пошло не так");
        phraseMap.Add(Phrase.Error_Body, "<color=#91959D>Не удалось выполнить ваш запрос. Повторите попытку позже.</color>");
        phraseMap.Add(Phrase.Error_Ok, "ОК");
        phraseMap.Add(Phrase.Connection_Error_Title, "Ошибка подключения");
        phraseMap.Add(Phrase.Connection_Error_Body, "<color=#91959D>Для этого запроса нужно подключение к интернету. Проверьте подключение и повторите попытку.</color>");
        phraseMap.Add(Phrase.Connection_Error_Ok, "ОК");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Title, "Требуется подтверждение возраста");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Body, "Выберите свой возраст");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Informal, "<color=#91959D>Мы используем ваш возраст только для соблюдения возрастных правил вашего региона.</color>");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_Continue, "ПРОДОЛЖИТЬ");
        phraseMap.Add(Phrase.AgeGate_AgeCollection_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">Политика конфиденциальности</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_Title, "Нам очень жаль");
        // {0} has to be filled by the caller. If GetPhrase is called without arguments it skips
        // formatting, and the player would see the placeholder in bold.
        phraseMap.Add(Phrase.AgeGate_HardAge_Body, "<color=#91959D>Из-за возрастных правил вашей страны или региона вы пока не можете играть в <b>{0}</b>.</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAgeInformal, "<color=#91959D>Указали неверный возраст?\nВы можете изменить его сейчас.</color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateAge, "ИЗМЕНИТЬ ВОЗРАСТ");
        // The sentence stops at "через:" and is completed by the time from
        // AgeGate_HardAge_UpdateCounter, so neither text reads well without the other.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounterInformal, "<color=#91959D>Указали неверный возраст?\nВы сможете изменить его через:</color>");
        // Abbreviated units avoid the Russian plural forms, which change with the number (1 час, 2
        // часа, 5 часов). The arguments 2, 0 and 30 give 2 ч 0 мин 30 с: zero parts are shown, not
        // dropped.
        phraseMap.Add(Phrase.AgeGate_HardAge_UpdateCounter, "{0} ч {1} мин {2} с");
        // {0} is the player's ID, and the link follows on a line of its own. The link's color tag
        // sits inside the grey one, hence the two closing tags at the end.
        phraseMap.Add(Phrase.AgeGate_HardAge_DeleteAccountAndInformal, "<color=#91959D>ID игрока: {0}\n<color=#1078FC><b><link=\"ageGateDeleteAccountLink\">Удалить этот игровой аккаунт</link></b></color></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_CustomerSupportAndInformal, "<color=#91959D>Если у вас есть вопросы, обратитесь в <color=#1078FC><b><link=\"kelvaneCustomerSupport\">службу поддержки Kelvane</link></b></color>.</color>");
        // Same text as AgeGate_AgeCollection_PrivacyPolicy, but stored under its own key.
        // Replacing one of them through JSON leaves the other as it was.
        phraseMap.Add(Phrase.AgeGate_HardAge_PrivacyPolicy, "<color=#1078FC><b><link=\"privacyPolicyLink\">Политика конфиденциальности</link></b></color>");
        phraseMap.Add(Phrase.AgeGate_HardAge_TermOfService, "<color=#1078FC><b><link=\"tosLink\">Условия использования</link></b></color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_Header, "НОВАЯ ПОЛИТИКА КОНФИДЕНЦИАЛЬНОСТИ");
        phraseMap.Add(Phrase.PolicyChange_VLM_SubHeader, "Обновление Политики конфиденциальности Kelvane");
        // The date appears as fixed, already declined words, so no argument can change it.
        phraseMap.Add(Phrase.PolicyChange_VLM_Body, "<color=#91959D>Наш издатель теперь входит в группу компаний Quorrel. Наша Политика конфиденциальности меняется 29 июня 2023 года: ознакомьтесь с ней, чтобы узнать, как ваши данные будут обрабатываться с этой даты.</color>");
        phraseMap.Add(Phrase.PolicyChange_VLM_LinkText, "ПОЛИТИКА КОНФИДЕНЦИАЛЬНОСТИ");
        phraseMap.Add(Phrase.ToSChange_VLM_Header, "НОВЫЕ УСЛОВИЯ ИСПОЛЬЗОВАНИЯ");
        phraseMap.Add(Phrase.ToSChange_VLM_SubHeader, "Обновление УСЛОВИЙ ИСПОЛЬЗОВАНИЯ Kelvane");
        phraseMap.Add(Phrase.ToSChange_VLM_Body1, "<color=#91959D>Наши Условия использования меняются 28 февраля 2024 года.</color>");
        // "После этой даты" points to the date given in ToSChange_VLM_Body1, so the two texts have
        // to be shown in that order.
        phraseMap.Add(Phrase.ToSChange_VLM_Body2, "<color=#91959D>Чтобы продолжить играть после этой даты, необходимо принять новые условия.</color>");
        phraseMap.Add(Phrase.ToSChange_VLM_LinkText, "УСЛОВИЯ ИСПОЛЬЗОВАНИЯ");
    }

    /// <summary>
    /// SetTranslationsFromJson casts this value to SystemLanguage and compares the resulting name
    /// with the language named in the JSON. When they match, the texts go into this table without a
    /// switch. A wrong value here would send Russian texts through an unneeded switch, and would
    /// also mislead the check in SwitchTranslation that skips a language already in use.
    /// </summary>
    public override SupportedLanguage Language() => SupportedLanguage.RU;

    // The dialogs draw this language with the compliance font rather than the default one.
    public override bool NeedsCustomFont() => true;
}
