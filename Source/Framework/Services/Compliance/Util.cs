using Markdig;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Compliance.Formatters;

namespace Velmora.Framework.Services.Compliance;

/// <summary>Helpers of the compliance service: where the GDPR applies, and markdown as rich text.</summary>
public static class Util
{
    /// <summary>The regions whose players are asked for GDPR consent: the member states, and GB, IS, LI, NO and CH.</summary>
    public static string[] EEACountries =>
    [
        "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "GR", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU", "HU", "MT", "NL", "AT",
        "PL", "PT", "RO", "SI", "SK", "FI", "SE", "GB", "IS", "LI", "NO", "CH",
    ];

    /// <summary>Whether the region of a locale ("de_DE") is European; null means the device's locale.</summary>
    public static bool IsEEAUser(string? currentLocale)
    {
        currentLocale ??= ApplicationInfo.CurrentLocale;
        if (currentLocale.Length == 0)
        {
            throw new ArgumentException("Locale is not a valid string.", nameof(currentLocale));
        }

        var parts = currentLocale.Split('_');
        if (parts.Length < 2)
        {
            return false;
        }

        return Array.IndexOf(EEACountries, parts[1].ToUpperInvariant()) >= 0;
    }

    /// <summary>Markdown text as the engine's rich text, trimmed; null or empty text gives an empty string.</summary>
    /// <remarks>
    /// The markdown library's default pipeline is used, which reads no strikethrough; a markdown kind the rich text
    /// cannot show raises <see cref="NotSupportedException"/> naming it.
    /// </remarks>
    public static string MarkDownToRichText(string markdown) => MarkDownToRichText(markdown, new MarkdownPipelineBuilder().Build());

    /// <summary>As <see cref="MarkDownToRichText(string)"/>, through a pipeline of the caller's choosing.</summary>
    internal static string MarkDownToRichText(string markdown, MarkdownPipeline pipeline)
    {
        if (string.IsNullOrEmpty(markdown))
        {
            return string.Empty;
        }

        var document = Markdown.Parse(markdown, pipeline);
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture) { NewLine = "\n" };
        new RichTextFormatter(writer, new RichTextFormatterSettings()).WriteDocument(document);
        return writer.ToString().Trim();
    }
}
