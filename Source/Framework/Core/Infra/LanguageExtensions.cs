namespace Velmora.Framework.Core.Infra;

/// <summary>Own names of the languages and the mapping from the engine's system language.</summary>
public static class LanguageExtensions
{
    /// <summary>The language's name in itself; English for None and for values outside the enumeration.</summary>
    public static string GetName(this Language lang) => lang switch
    {
        Language.DE => "Deutsch",
        Language.EN => "English",
        Language.ES => "Español",
        Language.FR => "Français",
        Language.IT => "Italiano",
        Language.PT_BR => "Português (BR)",
        Language.RU => "русский язык",
        Language.TR => "Türkçe",
        _ => "English",
    };

    /// <summary>The language of the engine's system language (its English name, "German"); EN for any other.</summary>
    public static Language ToLanguage(string? systemLang) => systemLang switch
    {
        "English" => Language.EN,
        "German" => Language.DE,
        "Spanish" => Language.ES,
        "French" => Language.FR,
        "Italian" => Language.IT,
        "Portuguese" => Language.PT_BR,
        "Russian" => Language.RU,
        "Turkish" => Language.TR,
        _ => Language.EN,
    };
}
