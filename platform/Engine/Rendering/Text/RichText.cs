/*
 * Scans the text once from left to right, gathering characters in a buffer and emitting them as a
 * run each time a tag changes the style. TryTag decides whether the words in brackets have the
 * form of a tag, and TryApply, with TryApplySize, TryInset and TryColor, turns name and value into
 * the next style. Opening a tag stacks the style that held before it, so closing restores that
 * style. Whatever these steps refuse is kept as text, one character at a time, so scanning resumes
 * right after the refused bracket.
 */
using System.Globalization;
using System.Text;

namespace Tumbra.Engine;

/// <summary>Reads the styling tags of canvas and label texts into styled runs.</summary>
/// <remarks>
/// Tags: &lt;b&gt;, &lt;i&gt;, &lt;s&gt;, &lt;size=N&gt; (also +N and -N, relative to the size around it),
/// &lt;color=…&gt;, &lt;mark=…&gt;, &lt;link="id"&gt;, &lt;indent=…&gt; and &lt;margin=…&gt; (units, "em" or "%"),
/// &lt;br&gt; (a line break) and &lt;noparse&gt;…&lt;/noparse&gt; (tags inside are text). Tags nest and close with
/// their names; a tag left open runs to the end of the text. Colours are "#RGB", "#RRGGBB", "#RRGGBBAA" or a common
/// name. Anything else in angle brackets (an unknown tag, a bad value, a closing tag with nothing open, a "&lt;"
/// without its "&gt;") stays in the text as written, so a stray bracket in a translation is shown, not swallowed.
/// Italic is accepted and drawn upright (no italic face ships).
/// </remarks>
public static class RichText
{
    /// <summary>
    /// Keys ignore case. "green" is a half-strength green, while "lime" gives Color.Green.
    /// </summary>
    [ProcessWide("a fixed table of colour names")]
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
        ["purple"] = new Color(0.63f, 0.13f, 0.94f),
    };

    /// <summary>The runs of <paramref name="text"/>; with <paramref name="rich"/> off, one plain run.</summary>
    public static List<TextRun> Parse(string? text, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        // Without a "<" there can be no tag, so the whole text becomes one run in the default
        // style.
        if (!rich || text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text));
            return runs;
        }

        // Each entry pairs an open tag's name with the style in force before it, innermost last.
        var stack = new List<(string Tag, TextRun Style)>();
        var style = new TextRun(string.Empty);
        var current = new StringBuilder();
        var noparse = false;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // Finds the nearest ">" after the bracket; -1 covers ordinary characters and a "<"
            // that has no end.
            var close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                current.Append(ch);
                i++;
                continue;
            }

            var body = text.AsSpan(i + 1, close - i - 1);
            if (noparse)
            {
                // Only the closing tag ends this mode, so "<b>" in here is copied as written. If
                // it does not come, the rest of the text is literal.
                if (body.Trim().Equals("/noparse", StringComparison.OrdinalIgnoreCase))
                {
                    noparse = false;
                    i = close + 1;
                }
                else
                {
                    // Only the "<" is taken, not everything up to ">". In "<noparse>a <
                    // b</noparse>" the first bracket's body is " b</noparse"; skipping it whole
                    // would swallow the real closing tag.
                    current.Append(ch);
                    i++;
                }

                continue;
            }

            if (!TryTag(body, out var name, out var value, out var closing))
            {
                // Same single step as above: in "1 < 2 <b>x</b>" the first bracket fails, and
                // "<b>" is still found later.
                current.Append(ch);
                i++;
                continue;
            }

            var handled = false;
            if (closing)
            {
                // Searches from the innermost tag outwards, so nested tags of one name close in
                // the right order.
                var at = stack.FindLastIndex(s => s.Tag == name);
                if (at >= 0)
                {
                    // Text gathered so far belongs to the old style and must be emitted before the
                    // style changes.
                    Flush(runs, current, style);
                    style = stack[at].Style;
                    // Also drops tags opened inside the one being closed. In "<b><s>x</b>y" the y
                    // is plain, and a later "</s>" matches nothing and stays as text.
                    stack.RemoveRange(at, stack.Count - at);
                    handled = true;
                }
            }
            else if (name == "br")
            {
                // The break joins the current buffer, so it neither splits the run nor goes on the
                // stack.
                current.Append('\n');
                handled = true;
            }
            else if (name == "noparse")
            {
                noparse = true;
                handled = true;
            }
            else if (TryApply(name, value, style, out var next))
            {
                Flush(runs, current, style);
                // Stacks the style from before the tag; "a<b>c</b>d" thus gives "a", a bold "c"
                // and a plain "d".
                stack.Add((name, style));
                style = next;
                handled = true;
            }

            if (handled)
            {
                i = close + 1;
            }
            else
            {
                current.Append(ch);
                i++;
            }
        }

        Flush(runs, current, style);
        return runs;
    }

    /// <summary>The text without the tags <see cref="Parse"/> reads.</summary>
    public static string StripTags(string? text)
    {
        // Goes through Parse, so refused tags remain and "<br>" becomes a line break: "a<br>b
        // <foo>" gives "a", a newline, then "b <foo>".
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
        {
            sb.Append(run.Text);
        }

        return sb.ToString();
    }

    /// <summary>Reads a colour as the tags write it: "#RGB", "#RRGGBB", "#RRGGBBAA" or a common name.</summary>
    public static bool TryColor(string value, out Color color)
    {
        value = value.Trim();
        if (value.StartsWith('#'))
        {
            // "#1af" becomes "#11aaff". Other lengths, and four characters that are not all hex,
            // go to Color.TryParseHex unchanged.
            if (value.Length == 4 && IsHex(value.AsSpan(1)))
            {
                // The short form doubles each digit, as it does in style sheets.
                value = string.Concat("#", new string(value[1], 2), new string(value[2], 2), new string(value[3], 2));
            }

            return Color.TryParseHex(value, out color);
        }

        return Named.TryGetValue(value, out color);
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Builds the style inside an opening tag from the one around it. A known name with a missing,
    /// unwanted or unreadable value, such as "&lt;size&gt;" or "&lt;b=1&gt;", falls to the default
    /// case and is shown as text.
    /// </summary>
    private static bool TryApply(string name, string? value, TextRun style, out TextRun next)
    {
        next = style;
        switch (name)
        {
            case "b" when value == null:
                next = style with { Bold = true };
                return true;
            case "i" when value == null:
                // The style stays the same, but success still puts the tag on the stack, so that
                // "</i>" finds its partner and is not shown.
                return true;
            case "s" when value == null:
                next = style with { Strike = true };
                return true;
            case "size" when value != null:
                return TryApplySize(value, style, out next);
            case "color" when value != null && TryColor(value, out var c):
                next = style with { Color = c };
                return true;
            case "mark" when value != null && TryColor(value, out var m):
                next = style with { Mark = m };
                return true;
            case "link" when !string.IsNullOrEmpty(value):
                next = style with { Link = value };
                return true;
            case "indent" when value != null && TryInset(value, out var indent):
                next = style with { Indent = indent };
                return true;
            case "margin" when value != null && TryInset(value, out var margin):
                next = style with { Margin = margin };
                return true;
            default:
                return false;
        }
    }

    private static bool TryApplySize(string value, TextRun style, out TextRun next)
    {
        next = style;
        // The sign alone decides: "-5" is a relative step, not a negative size.
        var relative = value.StartsWith('+') || value.StartsWith('-');
        var number = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s))
        {
            return false;
        }

        if (relative)
        {
            // Offsets add up through nesting: "<size=+4>" around "<size=-1>" gives 3.
            next = style with { SizeOffset = style.SizeOffset + s };
            return true;
        }

        if (s <= 0f)
        {
            return false;
        }

        // An absolute size replaces whatever the enclosing tags added.
        next = style with { Size = s, SizeOffset = 0f };
        return true;
    }

    /// <summary>
    /// Reads an indent or margin: "1.5em" is 1.5 Em, "50%" is 50 Percent (not 0.5), and "20px" is
    /// the same as "20". Zero is accepted; negative and non-finite numbers are refused.
    /// </summary>
    private static bool TryInset(string value, out TextInset inset)
    {
        inset = default;
        var unit = TextInsetUnit.Units;
        var number = value;
        if (value.EndsWith('%'))
        {
            unit = TextInsetUnit.Percent;
            number = value[..^1];
        }
        else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            unit = TextInsetUnit.Em;
            number = value[..^2];
        }
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
        {
            number = value[..^2];
        }

        // The invariant culture keeps "." as the decimal point whatever the user's language.
        // IsFinite is needed because NaN would pass the test for negatives.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0f)
        {
            return false;
        }

        inset = new TextInset(v, unit);
        return true;
    }

    /// <summary>
    /// An empty buffer adds no run, so adjacent tags such as "&lt;b&gt;&lt;s&gt;" leave no blank
    /// runs between them.
    /// </summary>
    private static void Flush(List<TextRun> runs, StringBuilder current, TextRun style)
    {
        if (current.Length == 0)
        {
            return;
        }

        runs.Add(style with { Text = current.ToString() });
        current.Clear();
    }

    /// <summary>
    /// Splits the words between the brackets into a lower-case name, an optional value and a
    /// closing flag. It checks the name and form only; whether the value makes sense is left to
    /// TryApply.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> body, out string name, out string? value, out bool closing)
    {
        name = string.Empty;
        value = null;
        closing = false;
        body = body.Trim();
        if (body.Length == 0)
        {
            return false;
        }

        if (body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        else if (body[^1] == '/')
        {
            // "<br/>" and "<br />".
            body = body[..^1].TrimEnd();
        }

        // Splits at the first "=", so a link id may contain more of them.
        var eq = body.IndexOf('=');
        var n = (eq >= 0 ? body[..eq] : body).Trim().ToString().ToLowerInvariant();
        if (n is not ("b" or "i" or "s" or "size" or "color" or "mark" or "link" or "indent" or "margin" or "br" or "noparse"))
        {
            return false;
        }

        name = n;
        if (eq >= 0)
        {
            // Closing tags, "br" and "noparse" take no value, so "</color=red>" is refused.
            if (closing || n is "br" or "noparse")
            {
                return false;
            }

            var v = body[(eq + 1)..].Trim();
            // Strips one matching pair of quotes. The length check keeps a lone quote from being
            // taken for both ends.
            if (v.Length >= 2 && ((v[0] == '"' && v[^1] == '"') || (v[0] == '\'' && v[^1] == '\'')))
            {
                v = v[1..^1];
            }

            // "<b=>" gives an empty value, not null; TryApply relies on the difference to refuse
            // it.
            value = v.ToString();
        }
        else if (closing && n is "br")
        {
            return false;
        }

        return true;
    }
}
