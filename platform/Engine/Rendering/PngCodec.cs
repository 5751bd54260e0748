using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tumbra.Engine;

/// <summary>PNG reading and writing for 8-bit images, so screenshots and cards need no drawing library.</summary>
/// <remarks>
/// The stb image libraries do the decoding and encoding; what they are handed and what they give back is checked
/// here: a PNG signature first (they read other formats too), a size within bounds before any pixel is unpacked,
/// and pixel data of the size the header names. Every failure is an <see cref="InvalidDataException"/>.
/// </remarks>
internal static class PngCodec
{
    /// <summary>Largest picture read, in pixels: 64 M pixels, 256 MB unpacked.</summary>
    internal const long MaxPixels = 64L * 1024 * 1024;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(PixelImage image, bool includeAlpha)
    {
        ArgumentNullException.ThrowIfNull(image);
        var data = image.Rgba;
        if (!includeAlpha)
        {
            data = new byte[image.Width * image.Height * 3];
            var src = image.Rgba;
            for (int s = 0, d = 0; d < data.Length; s += 4, d += 3)
            {
                data[d] = src[s];
                data[d + 1] = src[s + 1];
                data[d + 2] = src[s + 2];
            }
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(data, image.Width, image.Height, includeAlpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }

    public static PixelImage Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG: the signature is missing.");
        }

        if (!TryReadSize(png, out var width, out var height))
        {
            throw new InvalidDataException("Broken PNG: short header.");
        }

        if ((long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"PNG of {width}x{height} pixels is not read.");
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("Broken PNG: " + e.Message, e);
        }

        if (result == null || result.Width != width || result.Height != height || result.Data == null || result.Data.Length != width * height * 4)
        {
            throw new InvalidDataException("Broken PNG: the pixel data is short or damaged.");
        }

        return new PixelImage(width, height, result.Data);
    }

    /// <summary>Width and height from a PNG header, without reading the pixels.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> head, out int width, out int height)
    {
        width = height = 0;
        if (head.Length < 24 || !head[..8].SequenceEqual(Signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return width > 0 && height > 0;
    }
}
