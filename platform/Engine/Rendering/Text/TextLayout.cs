namespace Tumbra.Engine;

/// <summary>Breaks (rich) text into lines that fit a width, and finds the largest size that fits a box (best fit).</summary>
/// <remarks>
/// Lines break at explicit line breaks and between words; a word wider than the line stands alone and overflows.
/// Pieces of different styles with no blank between them make one word.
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
        var lines = new List<TextLine>();
        var builder = new LineBuilder(font, size, lineSpacing, measurer);
        var word = new List<(string Text, TextRun Run)>();

        void PlaceWord()
        {
            if (word.Count == 0)
            {
                return;
            }

            var w = 0f;
            foreach (var (t, r) in word)
            {
                w += builder.Measure(t, r);
            }

            if (builder.HasWords && builder.CursorWithoutTrailing + builder.PendingBlank + w > maxWidth)
            {
                lines.Add(builder.Finish());
            }

            builder.FlushBlank();
            foreach (var (t, r) in word)
            {
                builder.Add(t, r);
            }

            builder.HasWords = true;
            word.Clear();
        }

        foreach (var run in runs)
        {
            var t = run.Text;
            var start = 0;
            for (var i = 0; i <= t.Length; i++)
            {
                var end = i == t.Length;
                var ch = end ? '\0' : t[i];
                if (!end && ch != ' ' && ch != '\n' && ch != '\t' && ch != '\r')
                {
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

                PlaceWord();
                if (ch == '\n')
                {
                    lines.Add(builder.Finish());
                }
                else if (ch != '\r')
                {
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

    private sealed class LineBuilder(Font font, float size, float lineSpacing, ITextMeasurer measurer)
    {
        private readonly List<TextPiece> _pieces = new();
        private float _cursor;
        private float _largest;
        private string _blankText = string.Empty;
        private TextRun _blankRun;

        public bool HasWords { get; set; }

        public float CursorWithoutTrailing => _cursor;

        public float PendingBlank { get; private set; }

        public float Measure(string text, TextRun run)
        {
            var s = run.Size ?? size;
            return measurer.MeasureWidth(run.Bold ? font.BoldFace : font, run.Bold, text, s);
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
            var s = run.Size ?? size;
            var w = Measure(text, run);
            _pieces.Add(new TextPiece(text, _cursor, w, s, run.Bold, run.Color));
            _cursor += w;
            _largest = MathF.Max(_largest, s);
        }

        public TextLine Finish()
        {
            var largest = _largest > 0f ? _largest : size;
            var line = new TextLine(_pieces.ToArray(), _cursor, largest * lineSpacing, largest);
            _pieces.Clear();
            _cursor = 0f;
            _largest = 0f;
            _blankText = string.Empty;
            PendingBlank = 0f;
            HasWords = false;
            return line;
        }
    }
}
