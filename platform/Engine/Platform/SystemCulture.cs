using System.Globalization;

namespace Tumbra.Engine;

/// <summary>The user's language as the operating system states it, read before anything switches the culture.</summary>
/// <remarks>
/// The program sets the invariant culture at start-up, so the user's language is taken from the locale variables
/// (LC_ALL, LC_MESSAGES, LANG), falling back to the installed UI culture and then to en_US.
/// </remarks>
public static class SystemCulture
{
    private static readonly Lazy<CultureInfo> Culture = new(Detect);

    public static CultureInfo Value => Culture.Value;

    /// <summary>"ll_CC", for example "en_US"; "ll_" when the culture names no country.</summary>
    public static string Locale
    {
        get
        {
            var c = Value;
            var lang = c.TwoLetterISOLanguageName;
            var name = c.Name;
            var dash = name.IndexOf('-');
            var country = dash >= 0 ? name[(dash + 1)..] : string.Empty;
            var dash2 = country.IndexOf('-');
            if (dash2 >= 0)
            {
                // "zh-Hans-CN": the country is the last part.
                country = country[(country.LastIndexOf('-') + 1)..];
            }

            return lang + "_" + country;
        }
    }

    /// <summary>English name of the language, for example "German".</summary>
    public static string LanguageName
    {
        get
        {
            var c = Value;
            var neutral = c.IsNeutralCulture ? c : c.Parent;
            var name = string.IsNullOrEmpty(neutral.Name) ? c.EnglishName : neutral.EnglishName;
            return string.IsNullOrEmpty(name) || c.Equals(CultureInfo.InvariantCulture) ? "English" : name;
        }
    }

    /// <summary>The user's language as the engine's enumeration names it.</summary>
    public static SystemLanguage Language => LanguageOf(Value);

    /// <summary>
    /// The engine's language of a culture: Chinese by script or region ("zh-Hans", "zh-CN" simplified; "zh-Hant",
    /// "zh-TW", "zh-HK" traditional; bare "zh" the generic Chinese), any other by its language code.
    /// </summary>
    public static SystemLanguage LanguageOf(CultureInfo? culture)
    {
        if (culture == null || string.IsNullOrEmpty(culture.Name))
        {
            return SystemLanguage.Unknown;
        }

        var code = culture.TwoLetterISOLanguageName;
        return code == "zh" ? ChineseOf(culture.Name) : LanguageOfCode(code);
    }

    private static SystemLanguage ChineseOf(string name)
    {
        var parts = name.Split('-');
        foreach (var part in parts.Skip(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANS":
                case "CHS":
                case "CN":
                case "SG":
                    return SystemLanguage.ChineseSimplified;
                case "HANT":
                case "CHT":
                case "TW":
                case "HK":
                case "MO":
                    return SystemLanguage.ChineseTraditional;
            }
        }

        return SystemLanguage.Chinese;
    }

    private static SystemLanguage LanguageOfCode(string code) => code switch
    {
        "af" => SystemLanguage.Afrikaans,
        "ar" => SystemLanguage.Arabic,
        "eu" => SystemLanguage.Basque,
        "be" => SystemLanguage.Belarusian,
        "bg" => SystemLanguage.Bulgarian,
        "ca" => SystemLanguage.Catalan,
        "cs" => SystemLanguage.Czech,
        "da" => SystemLanguage.Danish,
        "nl" => SystemLanguage.Dutch,
        "en" => SystemLanguage.English,
        "et" => SystemLanguage.Estonian,
        "fo" => SystemLanguage.Faroese,
        "fi" => SystemLanguage.Finnish,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "el" => SystemLanguage.Greek,
        "he" or "iw" => SystemLanguage.Hebrew,
        "hi" => SystemLanguage.Hindi,
        "hu" => SystemLanguage.Hungarian,
        "is" => SystemLanguage.Icelandic,
        "id" or "in" => SystemLanguage.Indonesian,
        "it" => SystemLanguage.Italian,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "lv" => SystemLanguage.Latvian,
        "lt" => SystemLanguage.Lithuanian,
        "nb" or "nn" or "no" => SystemLanguage.Norwegian,
        "pl" => SystemLanguage.Polish,
        "pt" => SystemLanguage.Portuguese,
        "ro" => SystemLanguage.Romanian,
        "ru" => SystemLanguage.Russian,
        "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
        "sk" => SystemLanguage.Slovak,
        "sl" => SystemLanguage.Slovenian,
        "es" => SystemLanguage.Spanish,
        "sv" => SystemLanguage.Swedish,
        "th" => SystemLanguage.Thai,
        "tr" => SystemLanguage.Turkish,
        "uk" => SystemLanguage.Ukrainian,
        "vi" => SystemLanguage.Vietnamese,
        _ => SystemLanguage.Unknown,
    };

    /// <summary>Turns a POSIX locale ("de_DE.UTF-8", "pt_BR@euro") into a culture, or null.</summary>
    public static CultureInfo? FromPosix(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value == "C" || value == "POSIX")
        {
            return null;
        }

        var s = value;
        var cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            s = s[..cut];
        }

        s = s.Replace('_', '-');
        try
        {
            var c = CultureInfo.GetCultureInfo(s, predefinedOnly: true);
            return string.IsNullOrEmpty(c.Name) ? null : c;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    private static CultureInfo Detect()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var c = FromPosix(Environment.GetEnvironmentVariable(variable));
            if (c != null)
            {
                return c;
            }
        }

        var installed = CultureInfo.InstalledUICulture;
        return string.IsNullOrEmpty(installed.Name) ? CultureInfo.GetCultureInfo("en-US") : installed;
    }
}
