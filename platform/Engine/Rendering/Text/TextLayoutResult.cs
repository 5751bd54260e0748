using System.Numerics;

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

    /// <summary>Height of all lines together: the text's preferred height.</summary>
    public float Height { get; }

    /// <summary>Where the first line's top sits below the box's top edge.</summary>
    public float TopOffset(float boxHeight, TextAnchor alignment) => Shares(alignment).V * (boxHeight - Height);

    /// <summary>Where a line starts right of the box's left edge. Drawing and link hits both place lines with these two.</summary>
    public static float LineOffset(TextLine line, float boxWidth, TextAnchor alignment) =>
        Shares(alignment).H * (boxWidth - line.RightInset - line.Width);

    /// <summary>The id of the link under a point of the box (from its upper left, y downwards), or null.</summary>
    public string? FindLink(Vector2 point, float boxWidth, float boxHeight, TextAnchor alignment)
    {
        if (Lines.Count == 0)
        {
            return null;
        }

        var top = TopOffset(boxHeight, alignment);
        for (var i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            if (point.Y >= top && point.Y < top + line.Height)
            {
                var x0 = LineOffset(line, boxWidth, alignment);
                foreach (var piece in line.Pieces)
                {
                    if (piece.Link != null && point.X >= x0 + piece.X && point.X < x0 + piece.X + piece.Width)
                    {
                        return piece.Link;
                    }
                }

                return null;
            }

            top += line.Height;
        }

        return null;
    }

    /// <summary>Horizontal share (0 left, 0.5 centre, 1 right) and vertical share (0 top, 0.5 middle, 1 bottom).</summary>
    public static (float H, float V) Shares(TextAnchor anchor)
    {
        var i = (int)anchor;
        return ((i % 3) / 2f, (i / 3) / 2f);
    }
}

/// <summary>One line of laid-out text.</summary>
/// <param name="Pieces">The pieces from left to right.</param>
/// <param name="Width">Width of the line without its trailing blanks, from the line's left edge (its indent included).</param>
/// <param name="Height">Height of the line: its largest size times the line spacing.</param>
/// <param name="LargestSize">The largest size on the line, to which the pieces' baselines are aligned.</param>
/// <param name="RightInset">Space the line keeps free at its right end (its margin).</param>
public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float Width, float Height, float LargestSize, float RightInset = 0f);

/// <summary>A piece of a line in one style, at a horizontal offset from the line's start.</summary>
public readonly record struct TextPiece(
    string Text,
    float X,
    float Width,
    float Size,
    bool Bold,
    Color? Color,
    bool Strike = false,
    string? Link = null,
    Color? Mark = null);
