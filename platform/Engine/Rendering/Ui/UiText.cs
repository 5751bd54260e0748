namespace Tumbra.Engine;

/// <summary>A canvas text in its element's rectangle: wrapped, aligned, and with best fit sized to fit.</summary>
public sealed class UiText : UiGraphic
{
    private string _text = string.Empty;
    private (string Text, float W, float H, int Size, int Min, int Max, bool Fit, Font? Font, float Spacing, bool Rich, bool Wrap, ITextMeasurer? M) _key;
    private TextLayoutResult? _layout;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>The font; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Line height in canvas units (without best fit).</summary>
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Chooses the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;

    public int MaxSize { get; set; } = 40;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether tags such as &lt;b&gt;, &lt;size=…&gt; and &lt;color=…&gt; are read as styling.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best-fit size.</summary>
    public float ResolvedFontSize => Layout().FontSize;

    /// <summary>The text laid out in its rectangle's own units (before scales).</summary>
    public TextLayoutResult Layout()
    {
        var size = UiRect.Size;
        var measurer = RenderRegistry.For(Runtime).TextMeasurer;
        var key = (_text, size.X, size.Y, FontSize, MinSize, MaxSize, BestFit, Font, LineSpacing, RichText, Wrap, (ITextMeasurer?)measurer);
        if (_layout != null && key == _key)
        {
            return _layout;
        }

        var font = Font ?? Engine.Font.Default;
        var runs = Engine.RichText.Parse(_text, RichText);
        var width = Wrap ? size.X : float.PositiveInfinity;
        float fontSize = FontSize;
        if (BestFit)
        {
            fontSize = TextLayout.BestFitSize(runs, font, size.X, size.Y, MinSize, MaxSize, LineSpacing, measurer);
        }

        _layout = TextLayout.Layout(runs, font, fontSize, width, LineSpacing, measurer);
        _key = key;
        return _layout;
    }
}
