/*
 * Guards the phrase tables of all supported languages against drifting apart. The keys are taken
 * by reflection from the constants of Phrase, and each table must have exactly those keys. English
 * is the reference: a translation may change words and their order, but must keep the same
 * placeholders and link ids. Shape extracts those for comparison, and WellFormed checks the markup
 * of each text by itself. A last test pins the wording of the short English labels.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.Localization.Phrases;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Compliance.Localization;

public sealed partial class PhraseTableContentTests
{
    /// <summary>
    /// These titles are present in each table but must be the empty string, so a translation filled
    /// in here fails the test.
    /// </summary>
    private static readonly string[] CcpaTitles =
    [
        Phrase.CCPA_DontSellMyPersonalInformation_Title, Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title,
        Phrase.CCPA_EnableLimitedDataSharing_Title, Phrase.CCPA_EnableLimitedDataSharingConfirmation_Title,
    ];

    /// <summary>
    /// Reads the constants' values, not their names, since the tables are keyed by value.
    /// GetRawConstantValue throws on a field that is not a constant, so Phrase may expose only
    /// constants as public static fields.
    /// </summary>
    private static readonly string[] Keys = typeof(Phrase).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (string)f.GetRawConstantValue()!).ToArray();

    /// <summary>
    /// The flag is the expected NeedsCustomFont: false for the five languages in Latin script, true
    /// for Chinese, Japanese, Korean and Russian. A newly supported language needs a row here, or
    /// the comparison with ToIntArray fails.
    /// </summary>
    public static TheoryData<SupportedLanguage, bool> Tables() => new()
    {
        { SupportedLanguage.EN, false }, { SupportedLanguage.DE, false }, { SupportedLanguage.ES, false },
        { SupportedLanguage.FR, false }, { SupportedLanguage.IT, false }, { SupportedLanguage.CH, true },
        { SupportedLanguage.JP, true }, { SupportedLanguage.KR, true }, { SupportedLanguage.RU, true },
        { SupportedLanguage.CH_TW, true },
    };

    /// <summary>
    /// Matches "{0}" or "{12}" but not "{0:00}" or "{name}"; WellFormed then reports the braces of
    /// those as stray.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"<link=""([^""]*)"">")]
    private static partial Regex LinkId();

    /// <summary>
    /// Groups are the closing slash, the lower-case name and the value with its equals sign:
    /// &lt;link="x"&gt; gives an empty slash, "link" and ="x". An upper-case tag does not match, so
    /// its brackets count as stray.
    /// </summary>
    [GeneratedRegex(@"<(/?)([a-z]+)(=[^>]*)?>")]
    private static partial Regex Tag();

    [Fact]
    public void There_are_89_distinct_keys_and_the_terms_change_constants_name_the_longer_keys()
    {
        // The two counts together prove the values unique: two constants sharing a value would
        // leave 89 fields but only 88 distinct keys. Adding a phrase means raising both numbers.
        Assert.Equal(89, Keys.Distinct().Count());
        Assert.Equal(89, Keys.Length);
        Assert.Equal(
            ["ToSPolicyChange_VLM_Header", "ToSPolicyChange_VLM_SubHeader", "ToSPolicyChange_VLM_Body1", "ToSPolicyChange_VLM_Body2", "ToSPolicyChange_VLM_LinkText"],
            [Phrase.ToSChange_VLM_Header, Phrase.ToSChange_VLM_SubHeader, Phrase.ToSChange_VLM_Body1, Phrase.ToSChange_VLM_Body2, Phrase.ToSChange_VLM_LinkText]);
        // Both sides are sorted, so only the set of languages has to agree, not its order.
        Assert.Equal(SupportedLanguagePrototype.ToIntArray().Order(), Tables().Select(row => (int)(SupportedLanguage)row[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_table_has_every_key_with_the_placeholders_and_links_of_English_in_well_formed_markup(SupportedLanguage language, bool needsFont)
    {
        var table = SupportedLanguagePrototype.CreateTranslator(language)!;
        var english = new EN();

        Assert.Equal((language, needsFont), (table.Language(), table.NeedsCustomFont()));
        // Sorted equality catches a missing key as well as an extra one.
        Assert.Equal(Keys.Order(), table.PhraseKeys.Order());
        Assert.All(CcpaTitles, key => Assert.Equal(string.Empty, table.GetPhrase(key)));
        Assert.All(Keys, key =>
        {
            var text = table.GetPhrase(key);
            var reference = english.GetPhrase(key);
            // The message names the language and key, as one failing row covers a whole table.
            Assert.True(Shape(text) == Shape(reference), $"{language} {key}: {Shape(text)} where English has {Shape(reference)}");
            Assert.True(WellFormed(text, out var fault), $"{language} {key}: {fault} in \"{text}\"");
            // Keys ending in "_Body" must open with the grey colour tag. The age collection prompt
            // is exempt, being a plain line, and keys such as DeleteMyData_ConfirmationBody or
            // ToSPolicyChange_VLM_Body1 do not have that ending and are not checked.
            Assert.False(key.EndsWith("_Body", StringComparison.Ordinal) && !key.StartsWith("AgeGate_AgeCollection", StringComparison.Ordinal) && !text.StartsWith("<color=#91959D>", StringComparison.Ordinal), $"{language} {key} is not a paragraph");
        });
    }

    [Fact]
    public void The_English_labels_read_as_fixed()
    {
        var english = new EN();
        // The indexer form overwrites silently, so a key listed twice would keep only its last
        // text.
        var labels = new Dictionary<string, string>
        {
            [Phrase.Notice_Title] = "Notice", [Phrase.Notice_Accept] = "ACCEPT", [Phrase.Consent_Title] = "Consent Notice",
            [Phrase.Consent_Accept] = "Agree", [Phrase.Consent_Deny] = "Decline", [Phrase.Consent_Ok] = "Ok",
            [Phrase.Consent_On] = "ON", [Phrase.Consent_Off] = "OFF", [Phrase.ShowMyData_Title] = "Show My Data",
            [Phrase.ShowMyData_EmailTitle] = "Email", [Phrase.ShowMyData_EnterCode] = "ENTER CODE", [Phrase.ShowMyData_Submit] = "SUBMIT",
            [Phrase.ShowMyData_EmailMessage] = "Please enter a valid e-mail", [Phrase.CCPA_Back] = "Back", [Phrase.CCPA_Confirm] = "Confirm",
            [Phrase.CCPA_TurnOffRelevantAds] = "Turn OFF relevant ads", [Phrase.CCPA_TurnOnRelevantAds] = "Turn ON relevant ads",
            [Phrase.PrivacySettings_DontSellMyPersonalInformation] = "DO NOT SELL OR SHARE MY PERSONAL INFORMATION",
            [Phrase.PrivacySettings_EnableLimitedDataSharing] = "ENABLE LIMITED DATA SHARING",
            [Phrase.PrivacySettings_TermsOfService] = "TERMS OF SERVICE", [Phrase.PrivacySettings_PrivacySettings] = "PRIVACY POLICY",
            [Phrase.PrivacySettings_ChangeConsentStatus] = "CHANGE CONSENT STATUS", [Phrase.PrivacySettings_DeleteMyData] = "DELETE MY DATA",
            [Phrase.PrivacySettings_ShowMyData] = "SHOW MY DATA", [Phrase.DeleteMyData_Title] = "Delete My Data",
            [Phrase.DeleteMyData_ConfirmationBody] = "Are you sure you want to delete your data?", [Phrase.DeleteMyData_Yes] = "YES",
            [Phrase.DeleteMyData_Cancel] = "CANCEL", [Phrase.DeleteMyDataConfirmation_Yes] = "YES", [Phrase.DeleteMyDataConfirmation_Cancel] = "CANCEL",
            [Phrase.DeleteMyDataConfirmation_Title] = "Deleting your data is irreversible.",
            [Phrase.DeleteMyDataConfirmation_ConfirmationBody] = "<b>Are you sure?</b>", [Phrase.DeletedData_Title] = "We are sorry to see you go",
            [Phrase.DeletedData_Ok] = "OK", [Phrase.Success_Ok] = "OK", [Phrase.Error_Ok] = "OK", [Phrase.Connection_Error_Ok] = "OK",
            [Phrase.Success_Title] = "Success", [Phrase.Confirmation_Title] = "Confirmation", [Phrase.Confirmation_Code] = "Code",
            [Phrase.Confirmation_RequestNewCode] = "REQUEST NEW CODE", [Phrase.Confirmation_Submit] = "SUBMIT",
            [Phrase.Confirmation_CodeMessage] = "Please enter a valid code", [Phrase.Error_Title] = "Something went wrong",
            [Phrase.Connection_Error_Title] = "Connection Error", [Phrase.AgeGate_AgeCollection_Title] = "Age Verification Required",
            [Phrase.AgeGate_AgeCollection_Body] = "Please select your age", [Phrase.AgeGate_AgeCollection_Continue] = "CONTINUE",
            [Phrase.AgeGate_HardAge_Title] = "We're Sorry", [Phrase.AgeGate_HardAge_UpdateAge] = "UPDATE AGE",
            [Phrase.AgeGate_HardAge_UpdateCounter] = "{0}h {1}m {2}s", [Phrase.PolicyChange_VLM_Header] = "NEW PRIVACY POLICY",
            [Phrase.PolicyChange_VLM_SubHeader] = "Kelvane Privacy Policy Update", [Phrase.PolicyChange_VLM_LinkText] = "PRIVACY POLICY",
            [Phrase.ToSChange_VLM_Header] = "NEW TERMS OF SERVICE", [Phrase.ToSChange_VLM_SubHeader] = "Kelvane TERMS OF SERVICE Update",
            [Phrase.ToSChange_VLM_LinkText] = "TERMS OF SERVICE",
        };

        Assert.All(labels, label => Assert.Equal(label.Value, english.GetPhrase(label.Key)));
        // Exactly one English phrase may contain a line break tag; none or two would fail.
        Assert.Single(Keys, key => english.GetPhrase(key).Contains("<br>", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sorting lets a translation reorder its parts, while repeats still count. "{0}h {1}m {2}s"
    /// gives "{0} {1} {2} | ", with nothing after the bar because it has no links.
    /// </summary>
    private static string Shape(string text) =>
        string.Join(" ", Placeholder().Matches(text).Select(m => m.Value).Order()) + " | " +
        string.Join(" ", LinkId().Matches(text).Select(m => m.Groups[1].Value).Order());

    /// <summary>Every tag one of ours and closed in order ("br" alone), and no brace outside a placeholder.</summary>
    private static bool WellFormed(string text, out string fault)
    {
        // Holds the names of tags still open, innermost on top.
        var open = new Stack<string>();
        foreach (Match tag in Tag().Matches(text))
        {
            var (closing, name) = (tag.Groups[1].Value == "/", tag.Groups[2].Value);
            if (name is not ("b" or "color" or "link" or "br"))
            {
                fault = "unknown tag " + tag.Value;
                return false;
            }

            // A br opens nothing, so it is never pushed; a closing slash or a value on it is a
            // fault.
            if (name == "br")
            {
                if (closing || tag.Groups[3].Success)
                {
                    fault = "a br that is not alone";
                    return false;
                }
            }
            else if (!closing)
            {
                open.Push(name);
            }
            else if (!open.TryPop(out var last) || last != name)
            {
                // Reached when nothing is open or when the innermost open tag has another name: in
                // "<b><color=#fff>x</b>" the closing b meets color on the stack.
                fault = "unmatched " + tag.Value;
                return false;
            }
        }

        // With placeholders and tags removed, any brace or angle bracket left over belongs to
        // neither, as in "{0" or "a < b".
        var rest = Tag().Replace(Placeholder().Replace(text, string.Empty), string.Empty);
        // An unclosed tag is reported ahead of a stray character, naming the innermost one. An
        // empty fault means the text is well formed.
        fault = open.Count > 0 ? "unclosed <" + open.Peek() + ">" : rest.IndexOfAny(['{', '}', '<', '>']) >= 0 ? "a stray brace or angle bracket" : string.Empty;
        return fault.Length == 0;
    }
}
