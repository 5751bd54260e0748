using Velmora.Framework.Services.Compliance.Localization;

/// <summary>The gallery's text in each dialog language: the notice body for new players, with its two links.</summary>
internal static class GallerySamples
{
    /// <summary>The game's name as the notice shows it.</summary>
    private const string GameName = "Tumbra";

    public static IEnumerable<(string Language, string Text)> Texts()
    {
        foreach (var language in Enum.GetValues<SupportedLanguage>())
        {
            if (SupportedLanguagePrototype.CreateTranslator(language) is { } table)
            {
                yield return (language.ToString(), table.GetPhrase(Phrase.Notice_BodyForNewPlayers, GameName));
            }
        }
    }
}
