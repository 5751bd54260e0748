namespace Tumbra.Engine;

/// <summary>Breaks (rich) text into lines that fit a width, and finds the largest size that fits a box (best fit).</summary>
/// <remarks>
/// Lines break at explicit line breaks, between words, and between the characters of Chinese and Japanese (which
/// write no blanks), except before closing punctuation and after opening punctuation. A word wider than the line
/// stands alone and overflows. Pieces of different styles with no break between them make one word. A line takes its
/// indent and margins from the run it starts in.
/// </remarks>
public static class TextLayout
{
    /// <summary>Lays out <paramref name="text"/> at <paramref name="size"/>, wrapping at <paramref name="maxWidth"/> (infinity: no wrap).</summary>
    public static TextLayoutResult Layout(string? text, bool rich, Font font, float size, float maxWidth, float lineSpacing, ITextMeasurer measurer) =>
        Layout(RichText.Parse(text, rich), font, size, maxWidth, lineSpacing, measurer);

    /// <summary>Lays out runs at a base size; runs with a size of their own keep it.</summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, Font font, float size, float maxWidth, float lineSpacing, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        if (float.IsNaN(maxWidth))
        {
            maxWidth = float.PositiveInfinity;
        }

        var lines = new List<TextLine>();
        var builder = new LineBuilder(font, size, maxWidth, lineSpacing, measurer);
        var word = new List<(string Text, TextRun Run)>();

        void PlaceWord()
        {
            if (word.Count == 0)
            {
                return;
            }

            builder.Begin(word[0].Run);
            var w = 0f;
            foreach (var (t, r) in word)
            {
                w += builder.Measure(t, r);
            }

            if (builder.HasWords && builder.CursorWithoutTrailing + builder.PendingBlank + w > builder.Limit)
            {
                lines.Add(builder.Finish());
                builder.Begin(word[0].Run);
            }

            builder.FlushBlank();
            foreach (var (t, r) in word)
            {
                builder.Add(t, r);
            }

            builder.HasWords = true;
            word.Clear();
        }

        var previous = '\0';
        foreach (var run in runs)
        {
            var t = run.Text;
            var start = 0;
            for (var i = 0; i <= t.Length; i++)
            {
                var end = i == t.Length;
                var ch = end ? '\0' : t[i];
                var blank = ch is ' ' or '\n' or '\t' or '\r';
                if (!end && !blank)
                {
                    if (CanBreakBetween(previous, ch))
                    {
                        if (i > start)
                        {
                            word.Add((t[start..i], run));
                        }

                        PlaceWord();
                        start = i;
                    }

                    previous = ch;
                    continue;
                }

                if (i > start)
                {
                    word.Add((t[start..i], run));
                }

                if (end)
                {
                    break;
                }

                previous = ch;
                PlaceWord();
                if (ch == '\n')
                {
                    builder.Begin(run);
                    lines.Add(builder.Finish());
                }
                else if (ch != '\r')
                {
                    builder.Begin(run);
                    builder.AddBlank(ch == '\t' ? "    " : " ", run);
                }

                start = i + 1;
            }
        }

        PlaceWord();
        lines.Add(builder.Finish());
        return new TextLayoutResult(size, lines);
    }

    /// <summary>
    /// The largest whole size from <paramref name="minSize"/> to <paramref name="maxSize"/> at which the text, wrapped
    /// at the box's width, fits the box; <paramref name="minSize"/> when none does.
    /// </summary>
    public static int BestFitSize(IReadOnlyList<TextRun> runs, Font font, float boxWidth, float boxHeight, int minSize, int maxSize, float lineSpacing, ITextMeasurer measurer)
    {
        minSize = Math.Max(1, minSize);
        maxSize = Math.Max(minSize, maxSize);
        if (boxWidth <= 0f || boxHeight <= 0f)
        {
            return minSize;
        }

        bool Fits(int s)
        {
            var layout = Layout(runs, font, s, boxWidth, lineSpacing, measurer);
            return layout.Width <= boxWidth + 0.01f && layout.Height <= boxHeight + 0.01f;
        }

        if (Fits(maxSize))
        {
            return maxSize;
        }

        int lo = minSize, hi = maxSize - 1, best = minSize;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    /// <summary>Whether a line may break between two neighbouring characters that are not blanks.</summary>
    public static bool CanBreakBetween(char before, char after)
    {
        if (before == '\0' || before is ' ' or '\n' or '\t' or '\r')
        {
            return false;
        }

        if (!IsBreakAnywhere(before) && !IsBreakAnywhere(after))
        {
            return false;
        }

        return !NoBreakBefore(after) && !NoBreakAfter(before);
    }

    /// <summary>Characters of scripts written without blanks: Han, kana and their punctuation and full-width forms.</summary>
    private static bool IsBreakAnywhere(char c) =>
        c is (>= '\u2E80' and <= '\u2FFF') // CJK radicals
            or (>= '\u3000' and <= '\u30FF') // CJK punctuation, hiragana, katakana
            or (>= '\u3400' and <= '\u4DBF') // Han extension A
            or (>= '\u4E00' and <= '\u9FFF') // Han
            or (>= '\uF900' and <= '\uFAFF') // Han compatibility
            or (>= '\uFF00' and <= '\uFFEF'); // full-width forms

    private static bool NoBreakBefore(char c) =>
        c is '、' or '。' or '，' or '．' or '：' or '；' or '！' or '？' or '」' or '』' or '）' or '】' or '〉' or '》' or '〕'
            or 'ー' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ'
            or 'ッ' or 'ャ' or 'ュ' or 'ョ' or '・' or '…' or '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}'
            or '%' or '\'' or '"' or '”' or '’';

    private static bool NoBreakAfter(char c) =>
        c is '「' or '『' or '（' or '【' or '〈' or '《' or '〔' or '(' or '[' or '{' or '“' or '‘';

    private sealed class LineBuilder(Font font, float size, float maxWidth, float lineSpacing, ITextMeasurer measurer)
    {
        private readonly List<TextPiece> _pieces = new();
        private float _cursor;
        private float _largest;
        private float _rightInset;
        private bool _begun;
        private string _blankText = string.Empty;
        private TextRun _blankRun;

        public bool HasWords { get; set; }

        public float CursorWithoutTrailing => _cursor;

        public float PendingBlank { get; private set; }

        /// <summary>Where the line's content must end.</summary>
        public float Limit => maxWidth - _rightInset;

        public float SizeOf(TextRun run) => MathF.Max(1f, (run.Size ?? size) + run.SizeOffset);

        public float Measure(string text, TextRun run) =>
            measurer.MeasureWidth(run.Bold ? font.BoldFace : font, run.Bold, text, SizeOf(run));

        /// <summary>Takes the line's insets from the run it starts in (only the first call of a line counts).</summary>
        public void Begin(TextRun run)
        {
            if (_begun)
            {
                return;
            }

            _begun = true;
            var s = SizeOf(run);
            var margin = run.Margin?.Resolve(s, maxWidth) ?? 0f;
            var indent = run.Indent?.Resolve(s, maxWidth) ?? 0f;
            _cursor = margin + indent;
            _rightInset = margin;
        }

        public void AddBlank(string blank, TextRun run)
        {
            if (!HasWords)
            {
                // Blanks at the start of a line still move the text, as typed.
                Add(blank, run);
                return;
            }

            _blankText += blank;
            _blankRun = run;
            PendingBlank += Measure(blank, run);
        }

        public void FlushBlank()
        {
            if (_blankText.Length > 0)
            {
                Add(_blankText, _blankRun);
            }

            _blankText = string.Empty;
            PendingBlank = 0f;
        }

        public void Add(string text, TextRun run)
        {
            Begin(run);
            var s = SizeOf(run);
            var w = Measure(text, run);
            _pieces.Add(new TextPiece(text, _cursor, w, s, run.Bold, run.Color, run.Strike, run.Link, run.Mark));
            _cursor += w;
            _largest = MathF.Max(_largest, s);
        }

        public TextLine Finish()
        {
            var largest = _largest > 0f ? _largest : size;
            var line = new TextLine(_pieces.ToArray(), _cursor, largest * lineSpacing, largest, _rightInset);
            _pieces.Clear();
            _cursor = 0f;
            _largest = 0f;
            _rightInset = 0f;
            _begun = false;
            _blankText = string.Empty;
            PendingBlank = 0f;
            HasWords = false;
            return line;
        }
    }
}
