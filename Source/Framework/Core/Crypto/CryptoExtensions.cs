using System.Security.Cryptography;
using System.Text;

namespace Velmora.Framework.Core.Crypto;

/// <summary>Digests of texts over their UTF-8 bytes.</summary>
public static class CryptoExtensions
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string ToMD5(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(input));
        return Convert.ToHexStringLower(digest).PadLeft(32, '0');
    }

    /// <summary>HMAC-SHA1 of the text keyed with the secret's UTF-8 bytes, as Base64.</summary>
    public static string ToHMACSHA1(this string input, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(secretKey);
        var mac = HMACSHA1.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(input));
        return Convert.ToBase64String(mac);
    }
}
