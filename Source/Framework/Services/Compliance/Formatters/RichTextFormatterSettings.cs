namespace Velmora.Framework.Services.Compliance.Formatters;

/// <summary>How <see cref="RichTextFormatter"/> writes links.</summary>
public sealed class RichTextFormatterSettings
{
    /// <summary>Turns a markdown link's target into the link id written; null writes the target as it stands.</summary>
    public Func<string, string>? UriResolver { get; set; }
}
