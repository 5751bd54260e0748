using System.Security.Cryptography;
using System.Text;

namespace Velmora.Framework.Core.Crypto;

/// <summary>A text cipher: AES in CBC mode with ISO 10126 padding, key and vector fixed at construction.</summary>
/// <remarks>
/// Each call uses a cipher object of its own, so one converter may serve several threads. Blank text is not
/// encrypted: it turns into the empty text both ways. Errors (bad Base64, wrong key or vector) reach the caller.
/// </remarks>
public sealed class RijndaelConverter
{
    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <param name="key">The key as hex text: 32 digits for a 128-bit key.</param>
    /// <param name="iv">The 16-byte initialisation vector.</param>
    public RijndaelConverter(string key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(iv);
        _key = FromHexString(key);
        _iv = (byte[])iv.Clone();

        // Fail here, not at the first message, when the key or vector has a size AES does not take.
        using var probe = CreateCipher();
    }

    public string Encrypt(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return string.Empty;
        }

        using var aes = CreateCipher();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(value), _iv, PaddingMode.ISO10126);
        return Convert.ToBase64String(cipher);
    }

    public string Decrypt(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return string.Empty;
        }

        using var aes = CreateCipher();
        var plain = aes.DecryptCbc(Convert.FromBase64String(value), _iv, PaddingMode.ISO10126);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>Bytes of a hex text (either case); blank text gives no bytes; odd length or a non-hex character is a format error.</summary>
    public static byte[] FromHexString(string? hexString)
    {
        if (string.IsNullOrWhiteSpace(hexString))
        {
            return Array.Empty<byte>();
        }

        return Convert.FromHexString(hexString);
    }

    private Aes CreateCipher()
    {
        var aes = Aes.Create();
        try
        {
            aes.BlockSize = 128;
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.ISO10126;
            aes.Key = _key;
            aes.IV = _iv;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
