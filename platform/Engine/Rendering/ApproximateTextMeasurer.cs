namespace Tumbra.Engine;

/// <summary>
/// Text widths without a font: an average advance per character. Good enough to lay text out where nothing is drawn
/// (the headless host); the window host measures with the real font.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Average advance of a character of the default font, as a share of the text size.</summary>
    public const float AdvancePerSize = 0.55f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(Font? font, bool bold, string text, float size) =>
        text.Length * size * (bold ? AdvancePerSize * 1.1f : AdvancePerSize);
}
