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

    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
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
