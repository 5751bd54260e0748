using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velmora.Framework.Core.Compression;

/// <summary>Packs text as Base64 of its UTF-8 length (4 bytes, little-endian) followed by its gzip stream.</summary>
public static class CompressUtils
{
    public static string CompressGzip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var raw = Encoding.UTF8.GetBytes(text);
        using var packed = new MemoryStream();
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, raw.Length);
        packed.Write(prefix);
        using (var gzip = new GZipStream(packed, CompressionMode.Compress, leaveOpen: true))
        {
            gzip.Write(raw);
        }

        return Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>The original text of a packed text; bad Base64, a short or bad prefix, or a bad stream is an error.</summary>
    public static string DecompressGzip(string compressedText)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        var packed = Convert.FromBase64String(compressedText);
        if (packed.Length < 4)
        {
            throw new InvalidDataException("Packed text is shorter than its length prefix.");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(packed);
        if (length < 0)
        {
            throw new InvalidDataException("Packed text has a negative length prefix.");
        }

        // The buffer grows with what the stream really yields, so a corrupt prefix cannot ask for gigabytes up front.
        using var gzip = new GZipStream(new MemoryStream(packed, 4, packed.Length - 4), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        var chunk = new byte[Math.Min(length, 81920)];
        while (plain.Length < length)
        {
            var read = gzip.Read(chunk, 0, (int)Math.Min(chunk.Length, length - plain.Length));
            if (read == 0)
            {
                throw new InvalidDataException("Packed text ends before the length its prefix gives.");
            }

            plain.Write(chunk, 0, read);
        }

        return Encoding.UTF8.GetString(plain.GetBuffer(), 0, (int)plain.Length);
    }
}
