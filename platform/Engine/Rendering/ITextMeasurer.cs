namespace Tumbra.Engine;

/// <summary>Measures the width of a piece of text on one line.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> (no line breaks) at <paramref name="size"/> units per line.</summary>
    float MeasureWidth(Font? font, bool bold, string text, float size);
}
