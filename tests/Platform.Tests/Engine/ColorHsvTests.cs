/*
 * Checks the conversion between RGB and HSV in both directions, with hue as a fraction of a full
 * turn. Known colours go there and back, a shifted colour is checked by its channels, and
 * out-of-range inputs show what clamps and what wraps.
 */
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class ColorHsvTests
{
    /// <summary>
    /// For 0.3, 0.4, 0.5 the saturation is 0.2 / 0.5 = 0.4 and the hue (4 - 0.5) / 6 = 210 / 360.
    /// Greys have no hue and expect 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.3f, 0.4f, 0.5f, 210f / 360f, 0.4f, 0.5f)]
    public void RgbSplitsIntoHueSaturationAndBrightnessAndBack(float r, float g, float b, float h, float s, float v)
    {
        ColorHsv.RgbToHsv(new Color(r, g, b, 0.3f), out var hue, out var saturation, out var brightness);
        Assert.Equal(h, hue, 5);
        Assert.Equal(s, saturation, 5);
        Assert.Equal(v, brightness, 5);

        var back = ColorHsv.HsvToRgb(hue, saturation, brightness);
        Assert.Equal(r, back.R, 5);
        Assert.Equal(g, back.G, 5);
        Assert.Equal(b, back.B, 5);
        // HSV carries no alpha, so the 0.3 passed in comes back as 1.
        Assert.Equal(1f, back.A);
    }

    [Fact]
    public void AnOutlineIsThePieceColourLessSaturatedAndBrighter()
    {
        ColorHsv.RgbToHsv(new Color(0.3f, 0.4f, 0.5f), out var h, out var s, out var v);
        var outline = ColorHsv.HsvToRgb(h, s - 0.1f, v + 0.3f);
        Assert.Equal(0.56f, outline.R, 5);
        Assert.Equal(0.68f, outline.G, 5);
        Assert.Equal(0.8f, outline.B, 5);
    }

    /// <summary>
    /// Channels are clamped after brightness is applied: 1.4 at saturation 0.5 gives 1.4 and 0.7,
    /// and only the 1.4 is cut to 1. Hue -1/3 wraps to 2/3, blue.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1.4f, 1f, 0.7f, 0.7f)]
    [InlineData(0f, -0.1f, 0.6f, 0.6f, 0.6f, 0.6f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(-1f / 3f, 1f, 1f, 0f, 0f, 1f)]
    public void OutOfRangeInputsClampAndWrap(float h, float s, float v, float r, float g, float b)
    {
        var c = ColorHsv.HsvToRgb(h, s, v);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.True(ColorHsv.HsvToRgb(0f, 0f, 1.4f, clamp: false).R > 1f);
    }
}
