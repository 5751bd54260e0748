using Velmora.Framework.Services.Compliance.Localization.Phrases;

namespace Velmora.Framework.Services.Compliance.Localization;

/// <summary>Makes phrase tables by language.</summary>
public static class SupportedLanguagePrototype
{
    private static readonly int[] Numbers =
    [
        (int)SupportedLanguage.EN, (int)SupportedLanguage.DE, (int)SupportedLanguage.ES, (int)SupportedLanguage.FR,
        (int)SupportedLanguage.IT, (int)SupportedLanguage.CH, (int)SupportedLanguage.JP, (int)SupportedLanguage.KR,
        (int)SupportedLanguage.RU, (int)SupportedLanguage.CH_TW,
    ];

    /// <summary>A new table of <paramref name="language"/>; null for a number the enumeration does not hold.</summary>
    public static Translator? CreateTranslator(SupportedLanguage language) => language switch
    {
        SupportedLanguage.EN => new EN(),
        SupportedLanguage.DE => new DE(),
        SupportedLanguage.ES => new ES(),
        SupportedLanguage.FR => new FR(),
        SupportedLanguage.IT => new IT(),
        SupportedLanguage.CH => new CH(),
        SupportedLanguage.JP => new JP(),
        SupportedLanguage.KR => new KR(),
        SupportedLanguage.RU => new RU(),
        SupportedLanguage.CH_TW => new CH_TW(),
        _ => null,
    };

    /// <summary>The numbers of the supported languages.</summary>
    public static int[] ToIntArray() => (int[])Numbers.Clone();
}
