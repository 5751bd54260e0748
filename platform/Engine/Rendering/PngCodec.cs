using System.Buffers.Binary;
using System.IO.Compression;

namespace Tumbra.Engine;

/// <summary>PNG reading and writing for 8-bit images, so screenshots and cards need no drawing library.</summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(PixelImage image, bool includeAlpha)
    {
        var channels = includeAlpha ? 4 : 3;
        var stride = image.Width * channels;
        var raw = new byte[(stride + 1) * image.Height];
        var src = image.Rgba;
        for (var y = 0; y < image.Height; y++)
        {
            var o = y * (stride + 1);
            raw[o++] = 0; // no filter: the pictures are small and zlib does the work
            var s = y * image.Width * 4;
            for (var x = 0; x < image.Width; x++, s += 4)
            {
                raw[o++] = src[s];
                raw[o++] = src[s + 1];
                raw[o++] = src[s + 2];
                if (includeAlpha)
                {
                    raw[o++] = src[s + 3];
                }
            }
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        header[9] = (byte)(includeAlpha ? 6 : 2);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    public static PixelImage Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG: the signature is missing.");
        }

        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var ended = false;
        while (pos + 12 <= png.Length && !ended)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + length > png.Length)
            {
                throw new InvalidDataException("Broken PNG: a chunk runs past the end of the file.");
            }

            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13)
                    {
                        throw new InvalidDataException("Broken PNG: short header.");
                    }

                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8)
                    {
                        throw new InvalidDataException($"PNG with {data[8]} bits per channel: only 8 are read.");
                    }

                    colourType = data[9];
                    if (data[12] != 0)
                    {
                        throw new InvalidDataException("Interlaced PNGs are not read.");
                    }

                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                    {
                        throw new InvalidDataException($"PNG of {width}x{height} pixels is not read.");
                    }

                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            pos += 12 + length;
        }

        var channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colourType} is not read."),
        };
        if (colourType == 3 && palette == null)
        {
            throw new InvalidDataException("Broken PNG: a palette image without a palette.");
        }

        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new InvalidDataException("Broken PNG: the pixel data is short or damaged.", e);
        }

        Unfilter(raw, stride, height, channels);
        var image = new PixelImage(width, height);
        var dst = image.Rgba;
        for (var y = 0; y < height; y++)
        {
            var s = (y * (stride + 1)) + 1;
            var d = y * width * 4;
            for (var x = 0; x < width; x++, d += 4)
            {
                switch (colourType)
                {
                    case 0:
                        dst[d] = dst[d + 1] = dst[d + 2] = raw[s++];
                        dst[d + 3] = 255;
                        break;
                    case 2:
                        dst[d] = raw[s++];
                        dst[d + 1] = raw[s++];
                        dst[d + 2] = raw[s++];
                        dst[d + 3] = 255;
                        break;
                    case 3:
                        var index = raw[s++];
                        if ((index * 3) + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException("Broken PNG: a pixel names a colour beyond the palette.");
                        }

                        dst[d] = palette[index * 3];
                        dst[d + 1] = palette[(index * 3) + 1];
                        dst[d + 2] = palette[(index * 3) + 2];
                        dst[d + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    case 4:
                        dst[d] = dst[d + 1] = dst[d + 2] = raw[s++];
                        dst[d + 3] = raw[s++];
                        break;
                    default:
                        dst[d] = raw[s++];
                        dst[d + 1] = raw[s++];
                        dst[d + 2] = raw[s++];
                        dst[d + 3] = raw[s++];
                        break;
                }
            }
        }

        return image;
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

    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var prev = row - (stride + 1);
            var filter = raw[row];
            for (var i = 1; i <= stride; i++)
            {
                int a = i > bpp ? raw[row + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i > bpp ? raw[prev + i - bpp] : 0;
                var add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Broken PNG: unknown row filter {filter}."),
                };
                raw[row + i] = (byte)(raw[row + i] + add);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        crc = Crc(crc, typeBytes);
        crc = Crc(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFFu);
        s.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
