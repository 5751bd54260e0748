/*
 * Checks textures that know their size from the start but get their pixels from a paint function
 * later. Reading the image or calling for the painting runs that function at most once, on
 * whichever thread asks first. The tests count the calls, and also cover a function that fails and
 * pixels set before any painting.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

/// <summary>Textures whose pixels are painted in code when first needed, or ahead of time on another thread.</summary>
public sealed class PaintedTextureTests
{
    [Fact]
    public async Task The_pixels_are_painted_once_when_first_needed_and_a_painting_ahead_on_a_worker_is_not_repeated()
    {
        var paintings = 0;
        var lazy = ImageTexture.Painted(4, 2, () => Paint(ref paintings, 200), "lazy");
        Assert.Equal((4, 2), (lazy.Width, lazy.Height));
        Assert.False(lazy.IsPainted);
        Assert.Equal(0, paintings);

        // Reading the image is what triggers the painting; the size and the painted flag above
        // must not.
        Assert.Equal(200, lazy.Image!.GetPixel32(3, 1).R);
        Assert.Same(lazy.Image, lazy.Image);
        Assert.Equal(1, paintings);

        var ahead = 0;
        var early = ImageTexture.Painted(4, 2, () => Paint(ref ahead, 90), "early");
        // Awaiting the worker means its painting is finished before the flag and the counter are
        // read here.
        await Task.Run(early.PaintNow);
        Assert.True(early.IsPainted);
        early.PaintNow();
        Assert.Equal(90, early.Image!.GetPixel32(0, 0).R);
        Assert.Equal(1, ahead);
    }

    /// <summary>
    /// One function throws and the other returns the wrong size. Both must end in the same blank 4
    /// by 2 picture.
    /// </summary>
    public static TheoryData<string, Func<PixelImage>> BadPaintings => new()
    {
        { "could not be painted", () => throw new InvalidOperationException("no ink") },
        { "was painted 3x3, not 4x2", () => new PixelImage(3, 3) },
    };

    [Theory]
    [MemberData(nameof(BadPaintings))]
    public async Task A_painting_that_fails_leaves_a_clear_picture_of_its_size_said_once(string said, Func<PixelImage> paint)
    {
        using var log = new LogCapture();
        var texture = ImageTexture.Painted(4, 2, paint, "broken");
        // The exception must stay inside the texture: if it escaped, this await would throw it
        // again.
        await Task.Run(texture.PaintNow);

        var image = texture.Image!;
        // Another read must neither paint again nor log a second error.
        _ = texture.Image;
        Assert.Equal((4, 2), (image.Width, image.Height));
        Assert.All(image.Rgba, b => Assert.Equal(0, b));
        Assert.Single(log.Messages(LogChannel.Error), m => m.Contains("'broken' " + said, StringComparison.Ordinal));
    }

    [Fact]
    public void New_pixels_replace_a_painting_nobody_needed_yet()
    {
        var paintings = 0;
        var texture = ImageTexture.Painted(4, 2, () => Paint(ref paintings, 10), "replaced");
        var version = texture.Version;
        var image = new PixelImage(2, 2);
        texture.SetImage(image);

        // The new image is 2 by 2, not the promised 4 by 2, and is handed back as the same object.
        Assert.Same(image, texture.Image);
        Assert.Equal(0, paintings);
        Assert.True(texture.IsPainted);
        Assert.True(texture.Version > version);
    }

    private static PixelImage Paint(ref int count, byte red)
    {
        // The counter has no lock, which holds because each test lets only one thread paint at a
        // time.
        count++;
        var image = new PixelImage(4, 2);
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                image.SetPixel32(x, y, red, 0, 0, 255);
            }
        }

        return image;
    }
}
