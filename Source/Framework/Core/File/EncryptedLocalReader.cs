using System.Text;
using Velmora.Framework.Core.Crypto;

namespace Velmora.Framework.Core.File;

/// <summary>Reads a line file whose every line is the Base64 AES cipher text of one plain line.</summary>
/// <remarks>
/// A blank stored line reads as the empty text. A line that is not Base64, or was enciphered under another key or
/// vector, raises the cipher's error to the caller (or reads as meaningless text).
/// </remarks>
public class EncryptedLocalReader : LocalFileReader
{
    private readonly RijndaelConverter _converter;

    /// <param name="key">The AES key as hex text (32 digits for 128 bits).</param>
    /// <param name="iv">The 16-byte initialisation vector.</param>
    public EncryptedLocalReader(string fileName, string key, byte[] iv)
        : this(fileName, new RijndaelConverter(key, iv))
    {
    }

    // The cipher is made before the file is touched, so a bad key or vector leaves the file as it was.
    private EncryptedLocalReader(string fileName, RijndaelConverter converter)
        : base(fileName)
    {
        _converter = converter;
    }

    public override string? ReadLine()
    {
        var line = base.ReadLine();
        return line == null ? null : _converter.Decrypt(line);
    }

    /// <summary>Every remaining plain line joined by "\n", without trailing line breaks; null when nothing was read.</summary>
    public override string? ReadToEnd()
    {
        if (!IsOpen)
        {
            return null;
        }

        var text = new StringBuilder();
        var any = false;
        for (var line = ReadLine(); line != null; line = ReadLine())
        {
            any = true;
            text.Append(line).Append('\n');
        }

        return any ? text.ToString().TrimEnd('\n') : null;
    }

    // The asynchronous reads decipher too: a caller must never get cipher text where it asked for plain lines.
    public override async Task<string?> ReadLineAsync()
    {
        var line = await base.ReadLineAsync().ConfigureAwait(false);
        return line == null ? null : _converter.Decrypt(line);
    }

    public override async Task<string?> ReadToEndAsync()
    {
        if (!IsOpen)
        {
            return null;
        }

        var text = new StringBuilder();
        var any = false;
        for (var line = await ReadLineAsync().ConfigureAwait(false); line != null; line = await ReadLineAsync().ConfigureAwait(false))
        {
            any = true;
            text.Append(line).Append('\n');
        }

        return any ? text.ToString().TrimEnd('\n') : null;
    }
}
