/*
 * Exercises the static Translator: which phrase table a device language or a language name
 * selects, when the change event fires, how phrases are formatted, where the custom font is found
 * and how JSON texts are merged in. The current table is shared static state, and the tests count
 * on English being current when they start. The constructor records each change event together
 * with the table current at that moment, so tests can check both the number of events and their
 * timing. An engine host is started only where the system language or resources matter.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Compliance.Localization;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Compliance.Localization;

public sealed class TranslatorTests : FrameworkStateTest
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Instance is read inside the handler, so the list shows whether the switch had already
    /// happened when the event was raised.
    /// </summary>
    private readonly List<(object? Sender, Translator Current)> _changes = new();
    /// <summary>
    /// Null until a test calls StartEngine; many tests never do.
    /// </summary>
    private TestHost? _host;

    public TranslatorTests()
    {
        LogEverything();
        Translator.OnLanguageChanged += (sender, _) => _changes.Add((sender, Translator.Instance));
    }

    public override void Dispose()
    {
        _log.Dispose();
        _host?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Chinese without a script falls back to English, while zh_HK counts as Traditional.
    /// Portuguese is recognised but has no table, and Swahili is not recognised at all; both end in
    /// English too.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German", SupportedLanguage.DE, false)]
    [InlineData("zh", "Chinese", SupportedLanguage.EN, false)]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified", SupportedLanguage.CH, true)]
    [InlineData("zh-Hant", "ChineseTraditional", SupportedLanguage.CH_TW, true)]
    [InlineData("zh_HK", "ChineseTraditional", SupportedLanguage.CH_TW, true)]
    [InlineData("pt_BR", "Portuguese", SupportedLanguage.EN, false)]
    [InlineData("sw_KE", "Unknown", SupportedLanguage.EN, false)]
    [InlineData("ja_JP", "Japanese", SupportedLanguage.JP, true)]
    [InlineData("ru_RU", "Russian", SupportedLanguage.RU, true)]
    [InlineData("es_MX", "Spanish", SupportedLanguage.ES, false)]
    public void The_device_language_picks_its_table_and_whether_the_dialogs_need_the_custom_font(
        string locale, string languageName, SupportedLanguage table, bool needsFont)
    {
        // Start elsewhere, so that every row switches.
        Translator.SwitchTranslation(SupportedLanguage.KR);
        // The POSIX name becomes a culture, then a SystemLanguage that the host reports through
        // Application, so the whole chain from locale to table is covered.
        StartEngine(new ApplicationFacts { SystemLanguage = SystemCulture.LanguageOf(SystemCulture.FromPosix(locale)) });

        Translator.SwitchTranslationViaSystemLanguage(Application.SystemLanguage);

        Assert.Equal(languageName, Application.SystemLanguage.ToString());
        Assert.Equal((table, needsFont), (Translator.Instance.Language(), Translator.Instance.NeedsCustomFont()));
        Assert.True(_log.Contains(LogChannel.Log, "Switching to language: " + table));
        // The last entry is the one to check, because the switch to Korean was recorded first. The
        // new table must be the sender and must already be current when the event is raised.
        Assert.Equal((Translator.Instance, Translator.Instance), _changes[^1]);
    }

    [Fact]
    public void The_first_table_is_English_and_a_switch_to_the_current_language_or_to_an_unknown_name_changes_nothing()
    {
        Assert.Equal(SupportedLanguage.EN, Translator.Instance.Language());
        var english = Translator.Instance;

        Translator.SwitchTranslation(SupportedLanguage.EN);
        Translator.SwitchTranslationViaSystemLanguageString("English");
        // The same instance must remain: rebuilding the table would drop any texts merged into it
        // from JSON.
        Assert.Same(english, Translator.Instance);
        Assert.Empty(_changes);

        Translator.SwitchTranslationViaSystemLanguageString("German");
        var german = Translator.Instance;
        // German is current here, so "german" would change nothing whether or not its case
        // mattered. The other three names match no language and must neither switch nor fall back
        // to English.
        foreach (var name in new[] { "german", "Klingon", string.Empty, null })
        {
            Translator.SwitchTranslationViaSystemLanguageString(name);
        }

        Assert.Same(german, Translator.Instance);
        Assert.Single(_changes);
        Assert.Equal(SupportedLanguage.DE, german.Language());
    }

    /// <summary>
    /// A missing key comes back in braces with its arguments, so it is visible on screen. Surplus
    /// arguments are ignored, and with no arguments formatting is skipped, which leaves the
    /// placeholders in the text.
    /// </summary>
    [Theory]
    [InlineData("K", new object[0], "{K}")]
    [InlineData("K", new object[] { 5, 7 }, "{K with ARGS: [ 5, 7 ]}")]
    [InlineData("K", new object[] { "a" }, "{K with ARGS: [ a ]}")]
    [InlineData(Phrase.Notice_Title, new object[] { 5, 7 }, "Notice")]
    [InlineData(Phrase.AgeGate_HardAge_UpdateCounter, new object[] { "01", "02", "05" }, "01h 02m 05s")]
    [InlineData(Phrase.AgeGate_HardAge_UpdateCounter, new object[0], "{0}h {1}m {2}s")]
    public void Phrases_are_formatted_when_given_arguments_and_missing_keys_come_back_with_them(string key, object[] arguments, string expected) =>
        Assert.Equal(expected, Translator.Instance.GetPhrase(key, arguments));

    [Fact]
    public void A_phrase_that_asks_for_more_arguments_than_given_is_logged_and_left_unformatted()
    {
        // One argument for three placeholders would make string.Format throw; the caller gets the
        // raw phrase and the log gets the error.
        var text = Translator.Instance.GetPhrase(Phrase.AgeGate_HardAge_UpdateCounter, 1);

        Assert.Equal("{0}h {1}m {2}s", text);
        Assert.True(_log.Contains(LogChannel.Error, "Phrase AgeGate_HardAge_UpdateCounter cannot be formatted with 1 argument(s)"));
    }

    /// <summary>
    /// When both files exist the "_Spec" name wins. The plain name is the last resort, so only its
    /// absence is an error.
    /// </summary>
    [Theory]
    [InlineData(true, true, "ComplianceCustomFontAsset_Spec")]
    [InlineData(false, true, "ComplianceCustomFontAsset")]
    [InlineData(false, false, null)]
    public void The_custom_font_is_looked_up_under_its_two_names_and_only_a_missing_last_name_is_an_error(bool first, bool fallback, string? loaded)
    {
        using var resources = new TempFolder();
        // A real font file from the test output is copied, so that loading it can succeed.
        var font = Path.Combine(AppContext.BaseDirectory, "resources", Font.DefaultResourcePath);
        if (first)
        {
            Directory.CreateDirectory(resources.File("ComplianceAssets"));
            File.Copy(font, resources.File("ComplianceAssets/ComplianceCustomFontAsset_Spec.ttf"));
        }

        if (fallback)
        {
            File.Copy(font, resources.File("ComplianceCustomFontAsset.otf"));
        }

        StartEngine(resourcesPath: resources.Path);
        Translator.SwitchTranslation(SupportedLanguage.JP);

        var asset = Translator.Instance.GetCustomFontAsset();
        // The second call must not log again: a missing font gives one error in total.
        Translator.Instance.GetCustomFontAsset();

        Assert.Equal(loaded, asset?.Name);
        var errors = _log.Messages(LogChannel.Error).ToArray();
        Assert.Equal(fallback ? 0 : 1, errors.Length);
        Assert.All(errors, e => Assert.Contains("'ComplianceCustomFontAsset' not found", e));
    }

    [Fact]
    public void Texts_from_json_replace_known_keys_and_unknown_keys_are_warned_and_skipped()
    {
        var english = Translator.Instance;

        // The named language is already current, so no switch happens. "Nope" is not a known key,
        // and the number 3 is not a text, so Consent_Ok keeps its phrase.
        english.SetTranslationsFromJson("""{"languageText": {"language": "English", "Notice_Title": "Heads up", "Nope": "x", "Consent_Ok": 3}}""");

        Assert.Same(english, Translator.Instance);
        Assert.Equal("Heads up", english.GetPhrase(Phrase.Notice_Title));
        Assert.Equal("Ok", english.GetPhrase(Phrase.Consent_Ok));
        Assert.Equal("{Nope}", english.GetPhrase("Nope"));
        Assert.True(_log.Contains(LogChannel.Warning, "Key is not exists in translation: Nope"));
        Assert.Empty(_changes);
    }

    [Fact]
    public void Texts_from_json_in_another_language_switch_first_and_go_to_the_table_then_current()
    {
        var english = Translator.Instance;

        // Called on the English table, yet the text goes to the German one, because the language
        // entry is applied before the phrases.
        english.SetTranslationsFromJson("""{"languageText": {"language": "German", "Notice_Title": "Achtung"}}""");

        var german = Translator.Instance;
        Assert.Equal(SupportedLanguage.DE, german.Language());
        Assert.Equal("Achtung", german.GetPhrase(Phrase.Notice_Title));
        Assert.Equal("Notice", english.GetPhrase(Phrase.Notice_Title));
        Assert.Single(_changes);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"language": "German", "Notice_Title": "X"}""")]
    [InlineData("""{"languageText": "Notice_Title"}""")]
    [InlineData("""{"languageText": {"Notice_Title": "\uD800"}}""")]
    [InlineData("""{"languageText": {"language": "\uDC00", "\uD800": "x"}}""")]
    [InlineData(null)]
    public void Texts_from_json_of_another_shape_are_logged_and_change_nothing(string? json)
    {
        Translator.Instance.SetTranslationsFromJson(json);

        Assert.Equal(SupportedLanguage.EN, Translator.Instance.Language());
        Assert.Equal("Notice", Translator.Instance.GetPhrase(Phrase.Notice_Title));
        Assert.NotEmpty(_log.Messages(LogChannel.Error));
        Assert.Empty(_changes);
    }

    [Fact]
    public void Mangled_texts_from_json_never_throw_and_leave_a_usable_table()
    {
        const string valid = """{"languageText": {"language": "French", "Notice_Title": "Annonce", "Consent_Ok": "D'accord"}}""";
        // The fixed seed repeats the same 400 inputs on each run, so a failure can be reproduced.
        var random = new Random(30);
        for (var i = 0; i < 400; i++)
        {
            var chars = valid.ToCharArray();
            // The upper bound is exclusive: one to three characters are replaced.
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                chars[random.Next(chars.Length)] = (char)random.Next(0, 0xFFFF);
            }

            // Also cuts the text to somewhere between half and its full length; the + 1 makes the
            // full length possible.
            var mangled = new string(chars, 0, random.Next(chars.Length / 2, chars.Length + 1));
            Translator.Instance.SetTranslationsFromJson(mangled);

            // Some mangled texts may still parse and switch language or replace a phrase, so only
            // what holds in each case is checked: a phrase exists and the table still has its 89
            // keys.
            Assert.NotNull(Translator.Instance.GetPhrase(Phrase.Notice_Title));
            Assert.Equal(89, Translator.Instance.PhraseKeys.Count);
        }
    }

    private void StartEngine(ApplicationFacts? facts = null, string? resourcesPath = null)
    {
        // The previous host goes first, so a test never has two at once.
        _host?.Dispose();
        _host = new TestHost(resourcesPath: resourcesPath, application: facts);
    }
}
