using Velmora.Framework.Core.Crypto;

namespace Velmora.Framework.Core.File;

/// <summary>Writes a line file whose every line is the Base64 AES cipher text of one plain line.</summary>
/// <remarks>A null or blank line is stored as an empty line; a line holding line breaks still takes one stored line.</remarks>
public class EncryptedLocalWriter : LocalFileWriter
{
    private readonly RijndaelConverter _converter;

    /// <param name="key">The AES key as hex text (32 digits for 128 bits).</param>
    /// <param name="iv">The 16-byte initialisation vector.</param>
    public EncryptedLocalWriter(string fileName, string key, byte[] iv)
        : this(fileName, new RijndaelConverter(key, iv))
    {
    }

    // The cipher is made before the file is touched, so a bad key or vector leaves the file as it was.
    private EncryptedLocalWriter(string fileName, RijndaelConverter converter)
        : base(fileName)
    {
        _converter = converter;
    }

    public override void WriteLine(string? line) => base.WriteLine(_converter.Encrypt(line));

    // Enciphered like the synchronous write, so no plain text ever lands in an encrypted file.
    public override Task WriteLineAsync(string? line) => base.WriteLineAsync(_converter.Encrypt(line));
}
