using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A canvas text in its element's rectangle: wrapped, aligned, and with best fit sized to fit.</summary>
public sealed class UiText : UiGraphic
{
    private string _text = string.Empty;
    private (string Text, float W, float H, int Size, int Min, int Max, bool Fit, Font? Font, float Spacing, bool Rich, bool Wrap, ITextMeasurer? M, IReadOnlyDictionary<Color, Color>? Tags) _key;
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

    /// <summary>
    /// Colours that the text's own colour tags are drawn in instead: a text written for another background stays
    /// readable on this one, while <see cref="Text"/> keeps its tags as written. None draws the tags' colours.
    /// </summary>
    public IReadOnlyDictionary<Color, Color>? TagColors { get; set; }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best-fit size.</summary>
    public float ResolvedFontSize => Layout().FontSize;

    /// <summary>The height the text needs at the rectangle's width: what a height fitter gives the rectangle.</summary>
    public float PreferredHeight => Layout().Height;

    /// <summary>The id of the link under a screen position (pixels from the top left), or null.</summary>
    /// <remarks>Hits use the same line placement the renderer draws with, so a wrapped link is hit on each of its lines.</remarks>
    public string? FindLinkAt(Vector2 screen)
    {
        if (UiRect.Canvas is not { } canvas || !IsActiveAndEnabled)
        {
            return null;
        }

        var point = canvas.ScreenToCanvas(screen);
        var rect = GetCanvasRect();
        var scale = UiRect.GetCanvasScale(SceneObject);
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        if (sx <= 0f || sy <= 0f || !rect.Contains(point))
        {
            return null;
        }

        var size = UiRect.Size;
        var local = new Vector2((point.X - rect.X) / sx, (rect.YMax - point.Y) / sy);
        return Layout().FindLink(local, MathF.Abs(size.X), MathF.Abs(size.Y), Alignment);
    }

    /// <summary>The text laid out in its rectangle's own units (before scales).</summary>
    public TextLayoutResult Layout()
    {
        var size = UiRect.Size;
        var measurer = RenderRegistry.For(Runtime).TextMeasurer;
        var key = (_text, size.X, size.Y, FontSize, MinSize, MaxSize, BestFit, Font, LineSpacing, RichText, Wrap, (ITextMeasurer?)measurer, TagColors);
        if (_layout != null && key == _key)
        {
            return _layout;
        }

        var font = Font ?? Engine.Font.Default;
        var runs = Engine.RichText.Parse(_text, RichText);
        if (TagColors is { Count: > 0 } tags)
        {
            for (var i = 0; i < runs.Count; i++)
            {
                if (runs[i].Color is { } own && tags.TryGetValue(own, out var drawn))
                {
                    runs[i] = runs[i] with { Color = drawn };
                }
            }
        }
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
