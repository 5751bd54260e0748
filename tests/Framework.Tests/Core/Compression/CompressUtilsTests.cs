/*
 * Checks the packed text format: base64 over a four-byte length, counted in UTF-8 bytes, followed
 * by a gzip stream. Texts are packed and unpacked again, a pack from another tool is read, and
 * damaged packs are built by overwriting the length with WithPrefix. Together they fix which
 * damage raises an error and which merely shortens the text.
 */
using Velmora.Framework.Core.Compression;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class CompressUtilsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("é")]
    [InlineData("Tumbra ✓ keeps its text, line after line\nand more")]
    public void A_packed_text_starts_with_its_UTF8_length_and_unpacks_to_itself(string text)
    {
        var packed = CompressUtils.CompressGzip(text);
        var bytes = Convert.FromBase64String(packed);

        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), BitConverter.ToInt32(bytes, 0));
        if (text.Length > 0)
        {
            // The gzip magic; the platform writes no stream at all for zero bytes, which unpacks to "" just the same.
            Assert.Equal(0x1f, bytes[4]);
            Assert.Equal(0x8b, bytes[5]);
        }

        Assert.Equal(text, CompressUtils.DecompressGzip(packed));
    }

    [Fact]
    public void The_prefix_counts_bytes_not_characters()
    {
        Assert.Equal(new byte[] { 2, 0, 0, 0 }, Convert.FromBase64String(CompressUtils.CompressGzip("é"))[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Convert.FromBase64String(CompressUtils.CompressGzip(string.Empty))[..4]);
    }

    [Fact]
    public void A_pack_made_elsewhere_unpacks()
    {
        // Python: base64(struct.pack('<i', len(b)) + gzip.compress(b)) for the UTF-8 bytes of "Tumbra é".
        Assert.Equal("Tumbra é", CompressUtils.DecompressGzip("CQAAAB+LCAB/FzFrAv8LKc1NKkpUOLwSALziQvUJAAAA"));
    }

    /// <summary>
    /// In order: text that is not base64, two bytes where the length needs four, a length of 5
    /// before bytes that are no gzip stream, a length of -1, and two lengths larger than the five
    /// bytes of "short", one huge and one too large by a single byte.
    /// </summary>
    public static TheoryData<string> Broken => new()
    {
        "not base64!",
        Convert.ToBase64String(new byte[] { 1, 0 }),
        Convert.ToBase64String(new byte[] { 5, 0, 0, 0, 1, 2, 3, 4, 5 }),
        Convert.ToBase64String(new byte[] { 0xff, 0xff, 0xff, 0xff, 0x1f, 0x8b }),
        WithPrefix(CompressUtils.CompressGzip("short"), int.MaxValue),
        WithPrefix(CompressUtils.CompressGzip("short"), 6),
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_pack_is_an_error_not_a_wrong_text(string packed)
    {
        // Any exception type passes, because the cases fail at different stages: base64 decoding,
        // reading the length or unpacking.
        Assert.ThrowsAny<Exception>(() => CompressUtils.DecompressGzip(packed));
    }

    [Fact]
    public void A_prefix_shorter_than_the_stream_cuts_the_text()
    {
        // A length that is too small raises no error: 3 of the 5 bytes are returned as the whole
        // text.
        Assert.Equal("sho", CompressUtils.DecompressGzip(WithPrefix(CompressUtils.CompressGzip("short"), 3)));
    }

    private static string WithPrefix(string packed, int length)
    {
        // Overwrites the first four bytes and leaves the stream as it was. The input must decode
        // to at least four bytes, or CopyTo throws.
        var bytes = Convert.FromBase64String(packed);
        BitConverter.GetBytes(length).CopyTo(bytes, 0);
        return Convert.ToBase64String(bytes);
    }
}
