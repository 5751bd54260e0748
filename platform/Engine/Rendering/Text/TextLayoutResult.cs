namespace Tumbra.Engine;

/// <summary>Text laid out in lines: each line's pieces with their styles and horizontal offsets.</summary>
public sealed class TextLayoutResult
{
    public TextLayoutResult(float fontSize, IReadOnlyList<TextLine> lines)
    {
        FontSize = fontSize;
        Lines = lines;
        float width = 0f, height = 0f;
        foreach (var line in lines)
        {
            width = MathF.Max(width, line.Width);
            height += line.Height;
        }

        Width = width;
        Height = height;
    }

    /// <summary>The size the text was laid out at (the best-fit size when best fit chose it).</summary>
    public float FontSize { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; }
}

/// <summary>One line of laid-out text.</summary>
/// <param name="Pieces">The pieces from left to right.</param>
/// <param name="Width">Width of the line without its trailing blanks.</param>
/// <param name="Height">Height of the line: its largest size times the line spacing.</param>
/// <param name="LargestSize">The largest size on the line, to which the pieces' baselines are aligned.</param>
public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float Width, float Height, float LargestSize);

/// <summary>A piece of a line in one style, at a horizontal offset from the line's start.</summary>
public readonly record struct TextPiece(string Text, float X, float Width, float Size, bool Bold, Color? Color);
