using System.Buffers.Binary;

namespace Tumbra.Engine;

/// <summary>Reads the pixel size of a PNG or JPEG file from its header, so sprites know their size without a device.</summary>
internal static class ImageFileInfo
{
    public static bool TryReadSize(string path, out int width, out int height)
    {
        width = height = 0;
        byte[] head;
        try
        {
            using var f = File.OpenRead(path);
            head = new byte[(int)Math.Min(f.Length, 256 * 1024)];
            f.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        return PngCodec.TryReadSize(head, out width, out height) || TryReadJpegSize(head, out width, out height);
    }

    /// <summary>Largest image file read for drawing: the shipped pictures are a few kilobytes.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>
    /// The pixels of a PNG or JPEG file, decoded and checked in managed code so that no native decoder reads the
    /// file; none, with the reason in words, when it is missing, cut, damaged or of another kind.
    /// </summary>
    public static PixelImage? Decode(string path, out string problem)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path))
            {
                problem = "the file is missing";
                return null;
            }

            if (new FileInfo(path).Length > MaxFileBytes)
            {
                problem = "the file is larger than any picture it could be";
                return null;
            }

            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the file cannot be read: " + e.Message;
            return null;
        }

        try
        {
            if (PngCodec.TryReadSize(data, out _, out _))
            {
                problem = string.Empty;
                return PngCodec.Decode(data);
            }

            if (TryReadJpegSize(data, out var width, out var height))
            {
                if ((long)width * height > PngCodec.MaxPixels)
                {
                    problem = $"the picture of {width}x{height} pixels is too large";
                    return null;
                }

                var result = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                if (result?.Data == null || result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
                {
                    problem = "the file is damaged: its pixel data is short or broken";
                    return null;
                }

                problem = string.Empty;
                return new PixelImage(width, height, result.Data);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's own complaint about bytes it cannot take: whatever its type, the file is damaged. Its
            // words may quote the file's bytes; only their printable part reaches the log.
            var words = new string(e.Message.Where(c => c is >= ' ' and <= '~').ToArray()).Trim();
            problem = "the file is damaged: " + (words.Length > 0 ? words : e.GetType().Name);
            return null;
        }

        problem = "the file is not a PNG or JPEG picture";
        return null;
    }

    internal static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return false;
        }

        var pos = 2;
        while (pos + 9 < data.Length)
        {
            if (data[pos] != 0xFF)
            {
                return false;
            }

            var marker = data[pos + 1];
            if (marker == 0xFF)
            {
                pos++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            // Start-of-frame markers (baseline, progressive, ...) carry the size; C4, C8 and CC are not frames.
            if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 7)..]);
                return width > 0 && height > 0;
            }

            pos += 2 + length;
        }

        return false;
    }
}
