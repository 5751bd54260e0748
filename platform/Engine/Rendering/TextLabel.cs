namespace Tumbra.Engine;

/// <summary>Text in the world at its object's placement (rich text and line breaks allowed).</summary>
public sealed class TextLabel : Renderer2D
{
    private float _fontSize = 0.5f;
    private (string Text, bool Rich, Font? Font, float Size, float Wrap, float Spacing, ITextMeasurer? M) _key;
    private TextLayoutResult? _layout;

    public string Text { get; set; } = string.Empty;

    /// <summary>The font; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Height of a line in world units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be a positive number.");
    }

    /// <summary>Which point of the text sits on the object's position.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether tags such as &lt;b&gt;, &lt;size=…&gt; and &lt;color=…&gt; are read as styling.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Lines are wrapped at this width in world units; 0 does not wrap.</summary>
    public float WrapWidth { get; set; }

    /// <summary>The text laid out in world units with the runtime's text measurer (kept until something changes).</summary>
    public TextLayoutResult Layout()
    {
        var measurer = RenderRegistry.For(Runtime).TextMeasurer;
        var key = (Text ?? string.Empty, RichText, Font, FontSize, WrapWidth, LineSpacing, (ITextMeasurer?)measurer);
        if (_layout == null || key != _key)
        {
            _layout = TextLayout.Layout(key.Item1, RichText, Font ?? Engine.Font.Default, FontSize, WrapWidth > 0f ? WrapWidth : float.PositiveInfinity, LineSpacing, measurer);
            _key = key;
        }

        return _layout;
    }
}
