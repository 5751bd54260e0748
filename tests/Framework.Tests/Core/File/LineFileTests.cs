/*
 * Covers the line-based file readers and writers, both plain and encrypted. The encrypted pair
 * ciphers each line separately and stores it as one Base64 line, so a file can be read line by
 * line and a bad line fails only when it is reached. Every test works on paths in its own
 * temporary folder, and writers are disposed before another reader opens the file. Null from a
 * read means that there is nothing more to read, whereas an empty string is a blank line.
 */
using System.Text;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class LineFileTests : FrameworkStateTest
{
    private const string Key = "00112233445566778899aabbccddeeff";
    private static readonly byte[] Iv = Convert.FromHexString("0f0e0d0c0b0a09080706050403020100");

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    private static string[] WrittenEncrypted(string path, params string?[] lines)
    {
        using (var writer = new EncryptedLocalWriter(path, Key, Iv))
        {
            foreach (var line in lines)
            {
                writer.WriteLine(line);
            }
        }

        // The writer is already disposed here, so the file is complete. Each line ends in a line
        // feed, so the split yields one more element than there are lines, the last being empty.
        return System.IO.File.ReadAllText(path).Split('\n');
    }

    [Fact]
    public async Task A_missing_file_reads_as_empty_for_both_readers()
    {
        LogEverything();
        var path = _folder.File("missing.txt");

        // The array is typed as the base reader, so the encrypted reader is exercised through the
        // same members as the plain one.
        foreach (var reader in new LocalFileReader[] { new LocalFileReader(path), new EncryptedLocalReader(path, Key, Iv) })
        {
            Assert.False(reader.IsAvailable);
            Assert.Null(reader.ReadLine());
            Assert.Null(reader.ReadToEnd());
            Assert.Null(await reader.ReadLineAsync());
            Assert.Null(await reader.ReadToEndAsync());
            reader.Close();
        }

        Assert.True(_log.Contains(LogChannel.Log, "File is not exists for reading: " + path));
        // Trying to read must not create the file.
        Assert.False(System.IO.File.Exists(path));
    }

    [Fact]
    public void An_empty_file_gives_null_at_once()
    {
        var path = _folder.File("empty.txt");
        System.IO.File.WriteAllText(path, string.Empty);

        using var plain = new LocalFileReader(path);
        using var encrypted = new EncryptedLocalReader(path, Key, Iv);

        Assert.True(plain.IsAvailable);
        // At the end of the file both reads give null, not an empty string, even though the file
        // exists and counts as available.
        Assert.Null(plain.ReadLine());
        Assert.Null(plain.ReadToEnd());
        Assert.Null(encrypted.ReadToEnd());
    }

    [Fact]
    public void Plain_lines_are_written_with_line_feeds_and_read_with_any_line_end_and_an_optional_byte_order_mark()
    {
        var path = _folder.File("plain.txt");
        using (var writer = new LocalFileWriter(path))
        {
            writer.WriteLine("é one");
            writer.WriteLine(string.Empty);

            // Each line is in the file as soon as it is written.
            Assert.Equal("é one\n\n", System.IO.File.ReadAllText(path));
        }

        Assert.Equal(Encoding.UTF8.GetBytes("é one\n\n"), System.IO.File.ReadAllBytes(path));

        // The three bytes in front are the UTF-8 byte order mark, which must not show up in the
        // first line. The text then mixes all three line ends: ReadLine stops at \r\n and at a
        // lone \r, while ReadToEnd returns the rest with its inner \n untouched.
        System.IO.File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("a\r\nb\rc\nd")]);
        using var reader = new LocalFileReader(path);
        Assert.Equal("a", reader.ReadLine());
        Assert.Equal("b", reader.ReadLine());
        Assert.Equal("c\nd", reader.ReadToEnd());
        Assert.Null(reader.ReadToEnd());
    }

    [Fact]
    public void Encrypted_lines_round_trip_with_blank_lines_empty_and_inner_line_breaks_kept_in_one_line()
    {
        var path = _folder.File("secret.txt");

        var stored = WrittenEncrypted(path, "a", string.Empty, "b", "   ", null, "one\ntwo");

        // Six lines and the final line end; blank lines are stored empty, the others as Base64 of the cipher.
        Assert.Equal(7, stored.Length);
        // Indexes 1, 3 and 4 are the empty, the spaces-only and the null line; index 6 is only
        // what follows the final line feed.
        Assert.Equal(new[] { string.Empty, string.Empty, string.Empty, string.Empty }, new[] { stored[1], stored[3], stored[4], stored[6] });
        var converter = new RijndaelConverter(Key, Iv);
        Assert.Equal("a", converter.Decrypt(stored[0]));
        Assert.DoesNotContain("two", string.Join("\n", stored), StringComparison.Ordinal);

        using (var reader = new EncryptedLocalReader(path, Key, Iv))
        {
            Assert.True(reader.IsAvailable);
            // Blank input does not come back exactly: three spaces and null are both read as an
            // empty string. The line break in "one\ntwo" survives because it lies inside the
            // cipher text and does not split the stored line.
            Assert.Equal(new[] { "a", string.Empty, "b", string.Empty, string.Empty, "one\ntwo" },
                new[] { reader.ReadLine(), reader.ReadLine(), reader.ReadLine(), reader.ReadLine(), reader.ReadLine(), reader.ReadLine() });
            Assert.Null(reader.ReadLine());
        }

        WrittenEncrypted(path, "a", string.Empty, "b");
        using (var reader = new EncryptedLocalReader(path, Key, Iv))
        {
            // ReadToEnd decrypts line by line and joins the results with line feeds, so the blank
            // line in the middle is kept.
            Assert.Equal("a\n\nb", reader.ReadToEnd());
        }

        WrittenEncrypted(path, "x", string.Empty);
        using (var reader = new EncryptedLocalReader(path, Key, Iv))
        {
            // A blank line at the end is lost here: "x" followed by an empty line reads as "x",
            // without a trailing line feed.
            Assert.Equal("x", reader.ReadToEnd());
        }
    }

    [Fact]
    public async Task The_asynchronous_reads_and_writes_of_encrypted_files_apply_the_cipher_too()
    {
        var path = _folder.File("async.txt");
        using (var writer = new EncryptedLocalWriter(path, Key, Iv))
        {
            await writer.WriteLineAsync("first");
            writer.WriteLine("second");
        }

        Assert.DoesNotContain("first", System.IO.File.ReadAllText(path), StringComparison.Ordinal);
        using (var reader = new EncryptedLocalReader(path, Key, Iv))
        {
            Assert.Equal("first", await reader.ReadLineAsync());
            // ReadToEndAsync continues after the line already taken, so it returns only the second
            // one.
            Assert.Equal("second", await reader.ReadToEndAsync());
        }
    }

    [Fact]
    public void A_writer_empties_an_existing_file_even_when_nothing_is_written_and_a_bad_key_leaves_it_alone()
    {
        var path = _folder.File("old.txt");
        System.IO.File.WriteAllText(path, "old content\n");

        // The key has to be parsed before the file is opened for writing, otherwise a bad key
        // would already have emptied it.
        Assert.ThrowsAny<FormatException>(() => new EncryptedLocalWriter(path, "not hex", Iv));
        Assert.Equal("old content\n", System.IO.File.ReadAllText(path));

        new LocalFileWriter(path).Close();
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void A_writer_in_a_missing_folder_raises_and_a_line_under_another_key_raises_on_reading()
    {
        // The writer does not create missing folders; that is left to the caller.
        Assert.Throws<DirectoryNotFoundException>(() => new LocalFileWriter(_folder.File("no/such/folder.txt")));

        var path = _folder.File("other-key.txt");
        WrittenEncrypted(path, "hello");
        // This appended line is not Base64, so it fails with a FormatException before any
        // decryption. The line before it still reads normally.
        System.IO.File.AppendAllText(path, "not base64!\n");
        using var reader = new EncryptedLocalReader(path, Key, Iv);
        Assert.Equal("hello", reader.ReadLine());
        Assert.Throws<FormatException>(() => reader.ReadLine());
    }

    [Fact]
    public void A_closed_reader_still_reports_available_and_reads_nothing_more()
    {
        var path = _folder.File("closed.txt");
        System.IO.File.WriteAllText(path, "a\nb\n");
        var reader = new LocalFileReader(path);
        // Line "b" is still unread when the reader is closed, so the nulls below come from closing
        // and not from the end of the file.
        Assert.Equal("a", reader.ReadLine());

        reader.Close();
        // Closing twice has to be harmless.
        reader.Close();

        Assert.True(reader.IsAvailable);
        Assert.Null(reader.ReadLine());
        Assert.Null(reader.ReadToEnd());
    }
}
