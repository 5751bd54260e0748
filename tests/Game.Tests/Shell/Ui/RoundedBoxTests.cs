using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ui;

/// <summary>The screens' rounded boxes and outlines: one sprite per size, painted only when first needed, white with clear corners.</summary>
public sealed class RoundedBoxTests
{
    [Theory]
    [InlineData(421f, 97f, 18f)]
    [InlineData(131f, 131f, 65f)]
    [InlineData(901f, 1401f, 48f)]
    public void A_box_waits_to_be_painted_and_is_then_white_with_clear_corners(float width, float height, float radius)
    {
        var box = ScreenStyle.RoundedBox(new Vector2(width, height), radius);
        var texture = (ImageTexture)box.Texture;
        Assert.Same(box, ScreenStyle.RoundedBox(new Vector2(width, height), radius));

        // Sizes no screen uses: nobody has drawn these yet, and their size is known without painting them.
        Assert.False(texture.IsPainted);
        Assert.Equal(((int)width, (int)height), (texture.Width, texture.Height));

        var image = texture.Image!;
        Assert.True(texture.IsPainted);
        Assert.Equal(((int)width, (int)height), (image.Width, image.Height));
        var middle = image.GetPixel32(image.Width / 2, image.Height / 2);
        Assert.Equal((255, 255, 255, 255), ((int)middle.R, (int)middle.G, (int)middle.B, (int)middle.A));
        Assert.True(image.GetPixel32(0, 0).A < 40, "the corner is clear");
        Assert.True(image.GetPixel32(image.Width - 1, image.Height - 1).A < 40, "the opposite corner is clear");
    }

    [Theory]
    [InlineData(223f, 191f, 32f, 9f)]
    [InlineData(97f, 61f, 12f, 4f)]
    public void An_outline_waits_to_be_painted_and_is_then_a_white_edge_round_a_clear_middle(float width, float height, float radius, float thickness)
    {
        var outline = ScreenStyle.RoundedOutline(new Vector2(width, height), radius, thickness);
        var texture = (ImageTexture)outline.Texture;
        Assert.Same(outline, ScreenStyle.RoundedOutline(new Vector2(width, height), radius, thickness));
        Assert.False(texture.IsPainted);
        Assert.Equal(((int)width, (int)height), (texture.Width, texture.Height));

        var image = texture.Image!;
        Assert.True(texture.IsPainted);
        var w = (int)width;
        var h = (int)height;
        var t = (int)(thickness / 2f);

        // Rows and columns half the edge's thickness in from each side are inked; the middle and the corners are clear.
        foreach (var (x, y) in new[] { (w / 2, t), (w / 2, h - 1 - t), (t, h / 2), (w - 1 - t, h / 2) })
        {
            var p = image.GetPixel32(x, y);
            Assert.Equal((255, 255, 255, 255), ((int)p.R, (int)p.G, (int)p.B, (int)p.A));
        }

        Assert.Equal(0, image.GetPixel32(w / 2, h / 2).A);
        Assert.True(image.GetPixel32(0, 0).A < 40, "the corner is clear");
        Assert.True(image.GetPixel32(w - 1, h - 1).A < 40, "the opposite corner is clear");
    }
}
