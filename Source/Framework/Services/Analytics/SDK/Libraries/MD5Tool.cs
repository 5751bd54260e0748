using System.Security.Cryptography;
using System.Text;

namespace Velmora.Framework.Services.Analytics.SDK.Libraries;

/// <summary>The digest of the analytics store's signature.</summary>
public static class MD5Tool
{
    /// <summary>MD5 of the text's ASCII bytes (every other character counts as "?") as 32 upper-case hex digits.</summary>
    public static string CalculateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));
    }
}
