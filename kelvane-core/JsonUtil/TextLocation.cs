using System.Globalization;
using System.Text;

namespace Kelvane.Core.JsonUtil;

/// <summary>A place in a text: line and column (both from 0) and an excerpt around it with "^" at the place.</summary>
public sealed class TextLocation
{
    private TextLocation(string text, int position, int column, int line, string context)
    {
        String = text;
        Position = position;
        Column = column;
        Line = line;
        Context = context;
    }

    public string String { get; }

    public int Position { get; }

    public int Column { get; }

    public int Line { get; }

    /// <summary>Up to <c>contextSize</c> characters either side of the place, "^" at it, line feeds and tabs as spaces.</summary>
    public string Context { get; }

    /// <summary>Locates <paramref name="position"/> in <paramref name="text"/>, counting lines and columns from <paramref name="offset"/>.</summary>
    public static TextLocation Create(string text, int offset, int position, int contextSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        offset = Math.Clamp(offset, 0, text.Length);
        position = Math.Clamp(position, offset, text.Length);
        contextSize = Math.Max(0, contextSize);

        var line = 0;
        var lineStart = offset;
        for (var i = offset; i < position; i++)
        {
            if (text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        var start = Math.Max(position - contextSize, offset);
        var end = Math.Min(position + contextSize, text.Length);
        var context = new StringBuilder(text, start, end - start, end - start + 1);
        if (position >= start && position <= end)
        {
            context.Insert(position - start, '^');
        }

        context.Replace('\n', ' ').Replace('\t', ' ');
        return new TextLocation(text, position, position - lineStart, line, context.ToString());
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0},{1}) {2}", Column, Line, Context);
}
