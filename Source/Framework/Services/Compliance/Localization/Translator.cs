using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance.Localization.Phrases;

namespace Velmora.Framework.Services.Compliance.Localization;

/// <summary>One phrase table of the compliance dialogs, and the class-wide choice of the table in use.</summary>
/// <remarks>
/// A switch of language replaces the current table by a new one and tells the open dialogs, which then set their
/// texts again. Tables never change after construction, except through <see cref="SetTranslationsFromJson"/>.
/// </remarks>
public class Translator
{
    /// <summary>The custom font a build may ship beside the compliance assets.</summary>
    public const string CustomFontResource = "ComplianceAssets/ComplianceCustomFontAsset_Spec";

    /// <summary>The custom font looked for when the first name is absent.</summary>
    public const string FallbackCustomFontResource = "ComplianceCustomFontAsset";

    private static readonly string[] FontExtensions = [".ttf", ".otf"];
    private static Translator? _instance;
    [ProcessWide("the class's logger, made on first use; the category tree keeps it")]
    private static Logger? s_logger;

    protected readonly Dictionary<string, string> phraseMap = new(StringComparer.Ordinal);

    private Font? _customFontAsset;
    private bool _customFontLookedUp;

    protected Translator()
    {
    }

    /// <summary>Raised after a switch, with the new table as sender and empty arguments.</summary>
    public static event EventHandler? OnLanguageChanged;

    /// <summary>The current table; the English one when none has been chosen yet.</summary>
    public static Translator Instance => _instance ??= new EN();

    private static Logger Log => s_logger ??= Logger.Factory.Create(typeof(Translator));

    public virtual SupportedLanguage Language() => SupportedLanguage.EN;

    /// <summary>Whether the dialogs should draw this table's texts with the custom font.</summary>
    public virtual bool NeedsCustomFont() => false;

    /// <summary>The text of <paramref name="key"/>, or the key in braces when this table lacks it.</summary>
    public string GetPhrase(string key) =>
        key != null && phraseMap.TryGetValue(key, out var text) ? text : "{" + key + "}";

    /// <summary>The text of <paramref name="key"/> with its placeholders filled; a missing key comes back with the arguments listed.</summary>
    public string GetPhrase(string key, params object?[]? arguments)
    {
        if (key == null || !phraseMap.TryGetValue(key, out var text))
        {
            return MissingWithArguments(key, arguments);
        }

        if (arguments == null || arguments.Length == 0)
        {
            return text;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, arguments);
        }
        catch (FormatException e)
        {
            // A table text that asks for more arguments than the dialog gives must not take the dialog down.
            Log.Error("Phrase {0} cannot be formatted with {1} argument(s): {2}", key, arguments.Length, e.Message);
            return text;
        }
    }

    /// <summary>The custom font, looked up once per table under its two names; null when neither exists.</summary>
    public Font? GetCustomFontAsset()
    {
        if (_customFontAsset != null || _customFontLookedUp)
        {
            return _customFontAsset;
        }

        if (!EngineRuntime.HasCurrent)
        {
            return null;
        }

        _customFontLookedUp = true;

        // The first name is only there in builds that ship their own font; its absence is the usual case, not an error.
        var resources = EngineRuntime.Current.Resources;
        if (resources.Resolve(CustomFontResource, FontExtensions) != null)
        {
            _customFontAsset = Font.Load(CustomFontResource);
        }

        _customFontAsset ??= Font.Load(FallbackCustomFontResource);
        return _customFontAsset;
    }

    /// <summary>Switches to the table of the device's system language (EN for a language without one).</summary>
    public static void SwitchTranslationViaSystemLanguage(SystemLanguage systemLanguage) =>
        SwitchTranslationViaSystemLanguageString(systemLanguage.ToString());

    /// <summary>Switches by the engine's name of a system language; a name the engine does not know changes nothing.</summary>
    public static void SwitchTranslationViaSystemLanguageString(string? name)
    {
        if (TargetOf(name) is { } target)
        {
            SwitchTranslation(target);
        }
    }

    /// <summary>Makes a new table of <paramref name="language"/> current, unless the current one is of that language.</summary>
    public static void SwitchTranslation(SupportedLanguage language)
    {
        if (_instance != null && _instance.Language() == language)
        {
            return;
        }

        var table = SupportedLanguagePrototype.CreateTranslator(language);
        if (table == null)
        {
            Log.Error("There is no phrase table for language number {0}.", (int)language);
            return;
        }

        _instance = table;
        Log.Debug("Switching to language: {0}", language.ToString());
        OnLanguageChanged?.Invoke(table, EventArgs.Empty);
    }

    /// <summary>
    /// Replaces texts from {"languageText": {"language": system-language name, key: text, ...}}. A language other than
    /// this table's switches first, and the texts then go to the table that is current after that switch.
    /// </summary>
    public void SetTranslationsFromJson(string? json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // A broken text (lone surrogates come as an argument error) must not take its caller down.
            Log.Error("Translations are not valid JSON and are ignored: {0}", e.Message);
            return;
        }

        string? name;
        bool named;
        var entries = new List<(string Key, string? Text)>();
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("languageText", out var texts) || texts.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Translations have no \"languageText\" object and are ignored.");
                return;
            }

            try
            {
                // Everything is read before anything is applied, so a text that cannot be read changes nothing.
                named = texts.TryGetProperty("language", out var languageName);
                name = named && languageName.ValueKind == JsonValueKind.String ? languageName.GetString() : null;
                foreach (var member in texts.EnumerateObject())
                {
                    if (!member.NameEquals("language"))
                    {
                        entries.Add((member.Name, member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null));
                    }
                }
            }
            catch (InvalidOperationException e)
            {
                Log.Error("Translations hold text that cannot be read and are ignored: {0}", e.Message);
                return;
            }
        }

        var target = this;
        var own = ((SystemLanguage)(int)Language()).ToString();
        if (named && name != own)
        {
            if (TargetOf(name) is { } language)
            {
                SwitchTranslation(language);
                target = Instance;
            }
            else
            {
                Log.Warn("Translations name an unknown language {0}; they are applied to {1}.", name ?? "(none)", Language().ToString());
            }
        }

        foreach (var (key, text) in entries)
        {
            if (!target.phraseMap.ContainsKey(key))
            {
                Log.Warn("Key is not exists in translation: {0}", key);
            }
            else if (text == null)
            {
                Log.Warn("Translation of {0} is not a string and is skipped.", key);
            }
            else
            {
                target.phraseMap[key] = text;
            }
        }
    }

    /// <summary>The keys this table has texts for.</summary>
    internal IReadOnlyCollection<string> PhraseKeys => phraseMap.Keys;

    /// <summary>Forgets the current table and every language-change subscriber.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        _instance = null;
        OnLanguageChanged = null;
    }

    private static SupportedLanguage? TargetOf(string? name)
    {
        if (name == null)
        {
            return null;
        }

        foreach (var value in Enum.GetValues<SystemLanguage>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
            {
                var number = (int)value;
                return Array.IndexOf(SupportedLanguagePrototype.ToIntArray(), number) >= 0 ? (SupportedLanguage)number : SupportedLanguage.EN;
            }
        }

        return null;
    }

    private static string MissingWithArguments(string? key, object?[]? arguments)
    {
        if (arguments == null || arguments.Length == 0)
        {
            return "{" + key + "}";
        }

        var text = new StringBuilder("{").Append(key).Append(" with ARGS: [");
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(' ').Append(Convert.ToString(arguments[i], CultureInfo.InvariantCulture));
        }

        return text.Append(" ]}").ToString();
    }
}
