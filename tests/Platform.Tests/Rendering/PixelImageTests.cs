using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class PixelImageTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PngRoundTripKeepsEveryPixel(bool alpha)
    {
        var image = new PixelImage(37, 21);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                image.SetPixel32(x, y, (byte)(x * 7), (byte)(y * 11), (byte)(x ^ y), alpha ? (byte)(x + y) : (byte)255);
            }
        }

        using var dir = new TempFolder();
        var file = dir.File("sub/picture.png");
        image.SavePng(file, alpha);
        var back = PixelImage.LoadPng(file);
        Assert.Equal((37, 21), (back.Width, back.Height));
        Assert.Equal(image.Rgba, back.Rgba);
    }

    [Fact]
    public void CropsFromTheLowerLeftCountRowsUpFromTheBottom()
    {
        var image = new PixelImage(4, 10);
        for (var y = 0; y < 10; y++)
        {
            image.Fill(new Rect(0, y, 4, 1), Color.FromBytes((byte)y, 0, 0));
        }

        // Rows 2 and 3 counted from the bottom are rows 7 and 6 from the top; the crop stays right way up.
        var crop = image.CropFromLowerLeft(1, 2, 2, 2);
        Assert.Equal((2, 2), (crop.Width, crop.Height));
        Assert.Equal(6, crop.GetPixel32(0, 0).R);
        Assert.Equal(7, crop.GetPixel32(1, 1).R);
        Assert.Equal(9, image.FlipVertically().GetPixel32(0, 0).R);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.CropFromLowerLeft(3, 0, 2, 2));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82, 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0, 0, 0, 0, 0 })]
    public void BrokenPngsAreRefusedWithAClearError(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => PixelImage.DecodePng(bytes));
    }

    [Fact]
    public void APngTooLargeToUnpackIsRefusedFromItsHeader()
    {
        var png = new PixelImage(2, 2).EncodePng();

        // 40000 by 40000 pixels would take 6.4 GB unpacked: the header alone must be enough to refuse it.
        png[16] = 0;
        png[17] = 0;
        png[18] = 0x9c;
        png[19] = 0x40;
        png[20] = 0;
        png[21] = 0;
        png[22] = 0x9c;
        png[23] = 0x40;
        var e = Assert.Throws<InvalidDataException>(() => PixelImage.DecodePng(png));
        Assert.Contains("40000x40000", e.Message);
    }

    [Fact]
    public void CutOrDamagedPngsGiveAPictureOfTheirHeadersSizeOrAClearError()
    {
        var image = new PixelImage(23, 17);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                image.SetPixel32(x, y, (byte)(x * 13), (byte)(y * 29), (byte)(x * y), (byte)(255 - x));
            }
        }

        var png = image.EncodePng();
        var random = new Random(19);
        var damaged = new List<byte[]>();
        for (var cut = 0; cut < png.Length; cut += 3)
        {
            damaged.Add(png[..cut]);
        }

        for (var i = 0; i < 400; i++)
        {
            var copy = (byte[])png.Clone();
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                copy[random.Next(8, copy.Length)] ^= (byte)random.Next(1, 256);
            }

            damaged.Add(copy);
        }

        foreach (var bytes in damaged)
        {
            try
            {
                var back = PixelImage.DecodePng(bytes);
                Assert.True(back.Width > 0 && back.Height > 0 && back.Rgba.Length == back.Width * back.Height * 4);
            }
            catch (InvalidDataException)
            {
                // A clear refusal is the other good answer.
            }
        }
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0f, 0f)] // the top left pixel's centre
    [InlineData(0.5f, 0.25f, 0.5f, 0f)] // halfway between the top row's two centres
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)] // the middle of all four
    [InlineData(0.75f, 0.75f, 1f, 1f)] // the bottom right pixel's centre
    [InlineData(0f, 0f, 0f, 0f)] // beyond the centres the edge pixel holds
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(-3f, float.NaN, 0f, 0f)] // nonsense reads the nearest edge, never outside the image
    public void BilinearReadsBlendTheFourNearestPixelCentres(float u, float v, float red, float green)
    {
        // Red grows to the right, green downwards: each channel shows the blend along one axis.
        var image = new PixelImage(2, 2);
        image.SetPixel(0, 0, new Color(0f, 0f, 1f));
        image.SetPixel(1, 0, new Color(1f, 0f, 1f));
        image.SetPixel(0, 1, new Color(0f, 1f, 1f));
        image.SetPixel(1, 1, new Color(1f, 1f, 1f));

        var c = image.GetPixelBilinear(u, v);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(green, c.G, 4);
        Assert.Equal(1f, c.B, 4);
    }
}
