namespace Tumbra.Engine;

/// <summary>A piece of text with one style: weight, size, colour, strike-through, highlight, link and line insets.</summary>
/// <param name="Text">The characters, tags removed.</param>
/// <param name="Bold">Drawn with the font's bold face.</param>
/// <param name="Size">An absolute size, or null for the text's own size.</param>
/// <param name="Color">An own colour, or null for the text's colour.</param>
/// <param name="SizeOffset">Added to the size (from "size=+N" and "size=-N").</param>
/// <param name="Strike">A line through the middle.</param>
/// <param name="Link">The id of the link the run belongs to, or null.</param>
/// <param name="Mark">A highlight drawn behind the run, or null.</param>
/// <param name="Indent">Where lines that start in this run begin, or null.</param>
/// <param name="Margin">Space kept free at both ends of lines that start in this run, or null.</param>
public readonly record struct TextRun(
    string Text,
    bool Bold = false,
    float? Size = null,
    Color? Color = null,
    float SizeOffset = 0f,
    bool Strike = false,
    string? Link = null,
    Color? Mark = null,
    TextInset? Indent = null,
    TextInset? Margin = null);

/// <summary>A horizontal distance written in a tag: units, ems (times the size) or a share of the line's width.</summary>
public readonly record struct TextInset(float Value, TextInsetUnit Unit)
{
    /// <summary>The distance in units for a text size and a line width (an unbounded width makes shares zero).</summary>
    public float Resolve(float size, float lineWidth) => Unit switch
    {
        TextInsetUnit.Em => Value * size,
        TextInsetUnit.Percent => float.IsFinite(lineWidth) ? Value / 100f * lineWidth : 0f,
        _ => Value,
    };
}

/// <summary>How a <see cref="TextInset"/> is measured.</summary>
public enum TextInsetUnit
{
    Units,
    Em,
    Percent,
}
