using System.Security.Cryptography;
using Velmora.Framework.Core.Crypto;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class CryptoTests
{
    // Made once with openssl, outside this code: the text padded by hand in the ISO 10126 way (random filler, the
    // last byte the pad length 5), then "openssl enc -aes-128-cbc -K <key> -iv <iv> -nopad -base64".
    private const string VectorKey = "8f3a1c5e7b2d4f60a9c8e1b3d5f7a2c4";
    private const string VectorIv = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
    private const string VectorPlain = "Tumbra line file: é ✓ 42";
    private const string VectorCipher = "LwD/XVh5+EMbbbMm/8y7BKMTPYZ5ivVgjc+tQmkd5NU=";

    // The same text encrypted by plain "openssl enc -aes-128-cbc" (PKCS #7 filler, which ISO 10126 removal accepts).
    private const string VectorCipherOpenSslPadding = "LwD/XVh5+EMbbbMm/8y7BAfVEc5+7q8PmHZzP1wm+5c=";

    private static RijndaelConverter Converter() => new(VectorKey, Convert.FromHexString(VectorIv));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Tumbra", "a84abc20e3427cc243dc3f62300458a0")]
    [InlineData("zero49", "00bc82537154ca1394f90bae0fdeb1b1")]
    [InlineData("mid13", "3a8e4f6c550289b94964e97c216bfb3c")]
    public void MD5_is_32_lower_case_hex_digits_with_leading_zeros_kept(string input, string expected)
    {
        Assert.Equal(expected, input.ToMD5());
    }

    [Fact]
    public void HMAC_SHA1_is_the_Base64_of_the_published_digest()
    {
        // RFC 2202, test case 2.
        Assert.Equal("7/zfauXrL6LSdBbV8YTfnCWafHk=", "what do ya want for nothing?".ToHMACSHA1("Jefe"));
    }

    [Theory]
    [InlineData(VectorCipher)]
    [InlineData(VectorCipherOpenSslPadding)]
    public void A_vector_made_elsewhere_decrypts_to_its_text(string cipher)
    {
        Assert.Equal(VectorPlain, Converter().Decrypt(cipher));
    }

    [Fact]
    public void Encryption_is_CBC_with_the_given_key_and_vector()
    {
        // The first block does not depend on the padding, so it must equal the vector's first block.
        var ours = Convert.FromBase64String(Converter().Encrypt(VectorPlain));
        var theirs = Convert.FromBase64String(VectorCipher);

        Assert.Equal(theirs.Length, ours.Length);
        Assert.Equal(theirs[..16], ours[..16]);
    }

    [Fact]
    public void Two_encryptions_of_one_text_differ_by_their_random_padding_and_both_decrypt()
    {
        // A 32-byte text gets a whole block of padding: fifteen random bytes and the length.
        const string text = "exactly thirty-two bytes of text";
        var converter = Converter();

        var first = converter.Encrypt(text);
        var second = converter.Encrypt(text);

        Assert.NotEqual(first, second);
        Assert.Equal(48, Convert.FromBase64String(first).Length);
        Assert.Equal(text, converter.Decrypt(first));
        Assert.Equal(text, converter.Decrypt(second));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_text_is_the_empty_text_both_ways(string? blank)
    {
        Assert.Equal(string.Empty, Converter().Encrypt(blank));
        Assert.Equal(string.Empty, Converter().Decrypt(blank));
    }

    [Fact]
    public void Thirty_two_hex_digits_give_a_128_bit_key()
    {
        Assert.Equal(16, RijndaelConverter.FromHexString(VectorKey).Length);
        Assert.Equal(new byte[] { 10, 27 }, RijndaelConverter.FromHexString("0A1b"));
        Assert.Empty(RijndaelConverter.FromHexString(" "));
        Assert.Empty(RijndaelConverter.FromHexString(null));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0g")]
    [InlineData("0a 1b")]
    public void Odd_or_non_hex_key_text_is_an_error(string key)
    {
        Assert.Throws<FormatException>(() => RijndaelConverter.FromHexString(key));
        Assert.Throws<FormatException>(() => new RijndaelConverter(key, new byte[16]));
    }

    [Fact]
    public void A_key_or_vector_of_a_size_AES_does_not_take_fails_at_construction()
    {
        Assert.ThrowsAny<CryptographicException>(() => new RijndaelConverter("0a1b2c3d", new byte[16]));
        Assert.ThrowsAny<CryptographicException>(() => new RijndaelConverter(string.Empty, new byte[16]));
        Assert.ThrowsAny<CryptographicException>(() => new RijndaelConverter(VectorKey, new byte[8]));
    }

    [Fact]
    public void Cipher_text_that_cannot_be_processed_reaches_the_caller()
    {
        var converter = Converter();
        var wrongKey = new RijndaelConverter("00000000000000000000000000000000", Convert.FromHexString(VectorIv));

        Assert.Throws<FormatException>(() => converter.Decrypt("not base64!"));
        Assert.ThrowsAny<CryptographicException>(() => converter.Decrypt(Convert.ToBase64String(new byte[15])));

        // ISO 10126 checks only the length byte, so a wrong key fails or yields other bytes, never the text.
        string? read = null;
        try
        {
            read = wrongKey.Decrypt(VectorCipher);
        }
        catch (CryptographicException)
        {
        }

        Assert.NotEqual(VectorPlain, read);
    }
}
