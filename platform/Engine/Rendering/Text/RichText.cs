using System.Globalization;
using System.Text;

namespace Tumbra.Engine;

/// <summary>Reads the styling tags of canvas and label texts: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=…&gt;.</summary>
/// <remarks>
/// Tags nest and close with their names (&lt;/b&gt;, &lt;/size&gt;, …). Colours are "#RRGGBB", "#RRGGBBAA" or a
/// common name. A tag that is not one of these, or a closing tag with nothing open, stays in the text as written.
/// Italic is accepted and drawn upright (no italic face ships).
/// </remarks>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = new Color(0f, 0.5f, 0f),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = new Color(1f, 0.92f, 0.016f),
        ["orange"] = new Color(1f, 0.65f, 0f),
        ["grey"] = Color.Grey,
        ["gray"] = Color.Grey,
        ["cyan"] = new Color(0f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f),
    };

    /// <summary>The runs of <paramref name="text"/>; with <paramref name="rich"/> off, one plain run.</summary>
    public static List<TextRun> Parse(string? text, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        if (!rich || text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text));
            return runs;
        }

        var stack = new List<(string Tag, bool Bold, float? Size, Color? Color)>();
        bool bold = false;
        float? size = null;
        Color? color = null;
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var name, out var value, out var closing))
                {
                    var handled = false;
                    if (closing)
                    {
                        var at = stack.FindLastIndex(s => s.Tag == name);
                        if (at >= 0)
                        {
                            Flush(runs, current, bold, size, color);
                            (_, bold, size, color) = stack[at];
                            stack.RemoveRange(at, stack.Count - at);
                            handled = true;
                        }
                    }
                    else
                    {
                        var nb = bold;
                        var ns = size;
                        var nc = color;
                        switch (name)
                        {
                            case "b":
                                nb = true;
                                handled = value == null;
                                break;
                            case "i":
                                handled = value == null;
                                break;
                            case "size":
                                if (value != null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f)
                                {
                                    ns = s;
                                    handled = true;
                                }

                                break;
                            case "color":
                                if (value != null && TryColor(value, out var c))
                                {
                                    nc = c;
                                    handled = true;
                                }

                                break;
                        }

                        if (handled)
                        {
                            Flush(runs, current, bold, size, color);
                            stack.Add((name, bold, size, color));
                            (bold, size, color) = (nb, ns, nc);
                        }
                    }

                    if (handled)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            current.Append(ch);
            i++;
        }

        Flush(runs, current, bold, size, color);
        return runs;
    }

    /// <summary>The text without the tags <see cref="Parse"/> reads.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
        {
            sb.Append(run.Text);
        }

        return sb.ToString();
    }

    private static void Flush(List<TextRun> runs, StringBuilder current, bool bold, float? size, Color? color)
    {
        if (current.Length == 0)
        {
            return;
        }

        runs.Add(new TextRun(current.ToString(), bold, size, color));
        current.Clear();
    }

    private static bool TryTag(ReadOnlySpan<char> body, out string name, out string? value, out bool closing)
    {
        name = string.Empty;
        value = null;
        closing = false;
        if (body.Length == 0)
        {
            return false;
        }

        if (body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }

        var eq = body.IndexOf('=');
        var n = (eq >= 0 ? body[..eq] : body).Trim().ToString().ToLowerInvariant();
        if (n is not ("b" or "i" or "size" or "color"))
        {
            return false;
        }

        name = n;
        if (eq >= 0)
        {
            if (closing)
            {
                return false;
            }

            value = body[(eq + 1)..].Trim().Trim('"').ToString();
        }

        return true;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#'))
        {
            return Color.TryParseHex(value, out color);
        }

        return Named.TryGetValue(value, out color);
    }
}
