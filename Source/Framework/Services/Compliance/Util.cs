using Markdig;
using Velmora.Framework.Services.Compliance.Formatters;

namespace Velmora.Framework.Services.Compliance;

/// <summary>Static helpers of the compliance service.</summary>
public static class Util
{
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
