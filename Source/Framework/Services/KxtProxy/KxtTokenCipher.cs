using System.Security.Cryptography;
using System.Text;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Kxt.KxtProxy;

/// <summary>Encrypts the suite's tokens for the preference store under a random key of this installation.</summary>
/// <remarks>
/// The key is made on first use and kept in a file of its own in the data folder, readable by the user only, never
/// in the preference store and never in settings: a copied preference store then holds no usable token. A value is
/// "v2:" + IV + ":" + cipher text + ":" + MAC, each in Base64: AES-256 in CBC mode through the framework cipher
/// with a random IV per value (the cipher fixes its IV per converter, so each value gets a converter of its own),
/// and an HMAC-SHA256 over the IV and the cipher text, since the cipher's padding check alone lets a wrong key or a
/// damaged value through now and then. Both keys are derived from the one secret of the key file, so a damaged key
/// file changes the MAC key too and every stored value fails its check, instead of decrypting to garbage under a
/// damaged encryption key that the MAC never saw. Values of the earlier form ("v1", whose keys were the two halves
/// of the file) are not read: their tokens are fetched again. The key file holds no player data, so deleting the
/// player's data may leave it. Neither keys nor tokens are ever logged.
/// </remarks>
internal sealed class KxtTokenCipher
{
    /// <summary>Name of the key file in the data folder.</summary>
    public const string KeyFileName = "kxt_token.key";

    private const string Version = "v2";
    /// <summary>Length of the key file's secret; the file holds it as lower-case hex.</summary>
    private const int SecretBytes = 64;
    private const int IvBytes = 16;

    private static readonly Logger Log = Logger.Factory.Create(typeof(KxtTokenCipher));

    private readonly Func<string> _folder;

    /// <param name="folder">Where the key file lives; asked at each use, so a test's data folder is heard.</param>
    public KxtTokenCipher(Func<string> folder)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
    }

    public string KeyFilePath => Path.Combine(_folder(), KeyFileName);

    /// <summary>The token text encrypted, making the key file when there is none; none (logged) when no key can be made.</summary>
    public string? Encrypt(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        var keys = ReadKeys() ?? CreateKeys();
        if (keys == null)
        {
            return null;
        }

        var iv = RandomNumberGenerator.GetBytes(IvBytes);
        var cipherText = new RijndaelConverter(Convert.ToHexString(keys.Value.Encryption), iv).Encrypt(token);
        var mac = Mac(keys.Value.Authentication, iv, cipherText);
        return Version + ":" + Convert.ToBase64String(iv) + ":" + cipherText + ":" + Convert.ToBase64String(mac);
    }

    /// <summary>The token text of a stored value; none, with the reason in words that show no value, when it cannot be recovered.</summary>
    public string? Decrypt(string value, out string? why)
    {
        ArgumentNullException.ThrowIfNull(value);
        var keys = ReadKeys();
        if (keys == null)
        {
            why = "there is no key file";
            return null;
        }

        var parts = value.Split(':');
        if (parts.Length != 4 || parts[0] != Version)
        {
            why = "it is not in the stored form";
            return null;
        }

        try
        {
            var iv = Convert.FromBase64String(parts[1]);
            var expected = Mac(keys.Value.Authentication, iv, parts[2]);
            if (iv.Length != IvBytes || !CryptographicOperations.FixedTimeEquals(expected, Convert.FromBase64String(parts[3])))
            {
                why = "it was not made with this installation's key, or it is damaged";
                return null;
            }

            var token = new RijndaelConverter(Convert.ToHexString(keys.Value.Encryption), iv).Decrypt(parts[2]);
            why = token.Length == 0 ? "it holds no token" : null;
            return token.Length == 0 ? null : token;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            why = "it does not decrypt (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static byte[] Mac(byte[] key, byte[] iv, string cipherText)
    {
        var data = new byte[iv.Length + Encoding.ASCII.GetByteCount(cipherText)];
        iv.CopyTo(data, 0);
        Encoding.ASCII.GetBytes(cipherText, 0, cipherText.Length, data, iv.Length);
        return HMACSHA256.HashData(key, data);
    }

    /// <summary>The two keys derived from the key file's secret; none when it is missing or not a key file (the latter logged).</summary>
    private (byte[] Encryption, byte[] Authentication)? ReadKeys()
    {
        var path = KeyFilePath;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The token key file cannot be read ({0}).", e.GetType().Name);
            return null;
        }

        if (text.Length != SecretBytes * 2 || !text.All(char.IsAsciiHexDigit))
        {
            Log.Error("The token key file is not a key file; stored tokens cannot be read and a new key is made when one is next stored.");
            return null;
        }

        return Derive(Convert.FromHexString(text));
    }

    /// <summary>The encryption key and the MAC key of a secret: each an HMAC-SHA256 of its own label under the whole secret.</summary>
    private static (byte[] Encryption, byte[] Authentication) Derive(byte[] secret) =>
        (HMACSHA256.HashData(secret, "kxt token encryption"u8), HMACSHA256.HashData(secret, "kxt token authentication"u8));

    /// <summary>A new key file, written whole before it takes the place of any old one, readable by the user only.</summary>
    private (byte[] Encryption, byte[] Authentication)? CreateKeys()
    {
        var bytes = RandomNumberGenerator.GetBytes(SecretBytes);
        var path = KeyFilePath;
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Delete(temporary);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(bytes)));
                stream.Flush(true);
            }

            File.Move(temporary, path, true);
            return Derive(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The token key file cannot be made ({0}); tokens are kept in memory only.", e.GetType().Name);
            return null;
        }
    }
}
