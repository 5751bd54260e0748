/*
 * Exercises the store that keeps analytics values as a map of texts in an encrypted data file,
 * next to a signature file with a salted MD5 digest of that text. Open builds a store over the
 * temporary folder and a file system that can be told to fail at one step, while ReadLine and
 * WriteLines go past the store to inspect or forge a file. A store loads in its constructor, so
 * tests usually write through one instance and judge the files through a new one. Covered are the
 * round trip, the signature, damaged files, interrupted writes and a writer process that is
 * killed.
 */
using System.Diagnostics;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Util;
using Tumbra.TestSupport;
using Velmora.Framework.Core.File;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Libraries;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Xunit;
using StoreFile = Velmora.Framework.Services.Analytics.SDK.Libraries.File.DictionaryFile;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Libraries.File;

public sealed class AnalyticsStoreFileTests : FrameworkStateTest
{
    private const string Name = "velmor_analytics_store";

    // Made outside the code: upper-case MD5 hex of the file name's bytes (printf 'velmor_analytics_store' | md5sum).
    private const string DefaultSalt = "EB4D826D5F1AADF648A35B8300A65279";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Shared by the stores that Open creates, so a test that sets FailAt must clear it before it
    /// opens another store to check the result.
    /// </summary>
    private readonly FaultyFileSystem _fs = new();

    public AnalyticsStoreFileTests()
    {
        // Tests here also look for lines of the Log channel, such as the one for a restored file,
        // so those have to reach the capture.
        LogEverything();
    }

    /// <summary>
    /// Joined with "/" because the tests look for this exact text inside log messages.
    /// </summary>
    private string DataPath => _folder.Path + "/" + Name;

    private string SignaturePath => DataPath + ".signature";

    public override void Dispose()
    {
        // Whatever a test did, the cipher's values never reach the log.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(AnalyticsTestSettings.KeyHex, StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains(AnalyticsTestSettings.IvHex, StringComparison.OrdinalIgnoreCase));
        // Comes after the check above, which still needs the captured entries.
        _log.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each call loads afresh from the folder, so its result shows what is on disk and not what an
    /// earlier instance holds in memory.
    /// </summary>
    private StoreFile Open(string signatureName = "", string salt = "") =>
        new(Name, signatureName, salt, AnalyticsTestSettings.Create(), _folder.Path, _fs);

    /// <summary>
    /// Decrypts the first line only, which is the whole content of a file written by the store.
    /// </summary>
    private static string ReadLine(string path)
    {
        using var reader = new EncryptedLocalReader(path, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        return reader.ReadLine()!;
    }

    /// <summary>
    /// Replaces the file with properly encrypted lines but leaves the other file of the pair alone,
    /// so a test can make data and signature agree or disagree.
    /// </summary>
    private static void WriteLines(string path, params string[] lines)
    {
        using var writer = new EncryptedLocalWriter(path, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        foreach (var line in lines)
        {
            writer.WriteLine(line);
        }
    }

    /// <summary>
    /// Both sides are sorted by key, so the order in which values were set does not matter.
    /// </summary>
    private static void AssertMap(IReadOnlyDictionary<string, string> expected, StoreFile file) =>
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), file.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));

    /// <summary>
    /// Lists what an unfinished write left behind; a successful write or a load must leave none.
    /// </summary>
    private string[] TemporaryFiles() => Directory.GetFiles(_folder.Path, "*.tmp");

    [Fact]
    public void Values_round_trip_across_instances_in_one_signed_encrypted_line_with_the_default_salt()
    {
        var first = Open();
        Assert.Empty(first.Snapshot());
        Assert.True(_log.Contains(LogChannel.Warning, "[Analytics] Dictionary file cannot be opened: " + DataPath));

        // With false as the last argument a value stays in memory, which the check for a missing
        // data file before Write confirms.
        first.SetLong("lastSessionIndex", 3, false);
        first.SetBool("installSent", true, false);
        first.SetFloat("f", 0.25f, false);
        first.SetInt("i", -7, false);
        Assert.False(System.IO.File.Exists(DataPath));
        first.Write();

        Assert.Empty(TemporaryFiles());
        var json = ReadLine(DataPath);
        // Numbers and flags are stored as texts, in the order they were set, and the fraction uses
        // a point.
        Assert.Equal("{\"lastSessionIndex\":\"3\",\"installSent\":\"True\",\"f\":\"0.25\",\"i\":\"-7\"}", json);
        // The digest is taken over salt + plain JSON + salt, not over the encrypted bytes, and the
        // signature file is itself encrypted.
        Assert.Equal(MD5Tool.CalculateMD5Hash(DefaultSalt + json + DefaultSalt), ReadLine(SignaturePath));
        Assert.Single(System.IO.File.ReadAllLines(DataPath));

        _log.Clear();
        var next = Open();
        Assert.True(_log.Contains(LogChannel.Log, "[Analytics] Successfully restored analytics file '" + DataPath + "'."));
        Assert.False(_log.Contains("failed."));
        Assert.Equal(3L, next.GetLong("lastSessionIndex", 0));
        Assert.True(next.GetBool("installSent", false));
        Assert.Equal(0.25f, next.GetFloat("f", 0));
        Assert.Equal(-7, next.GetInt("i", 0));
        Assert.Equal("dflt", next.GetString("absent", "dflt"));
        Assert.False(next.HasKey("absent"));

        // A removal of an absent key still rewrites the pair.
        var before = System.IO.File.GetLastWriteTimeUtc(SignaturePath);
        // Setting the time back an hour makes the rewrite visible even where file times are too
        // coarse to tell two quick writes apart.
        System.IO.File.SetLastWriteTimeUtc(SignaturePath, before.AddHours(-1));
        next.Remove("absent");
        Assert.True(System.IO.File.GetLastWriteTimeUtc(SignaturePath) > before.AddHours(-1));
        // Remove writes at once, without a call of Write, so a new instance no longer finds the
        // key.
        next.Remove("f");
        Assert.False(Open().HasKey("f"));
    }

    [Fact]
    public void The_digest_counts_letters_outside_ascii_as_question_marks_as_a_vector_made_outside_the_code_shows()
    {
        // printf '0123ABCD{"k":"caf? ?"}0123ABCD' | md5sum
        const string vector = "8DE881DEA17C3ECFCC04E3F617237CD8";
        // é and € each count as a single question mark, so "café €" is digested as "caf? ?".
        // Hashing the UTF-8 bytes would give another digest and reject existing files.
        Assert.Equal(vector, MD5Tool.CalculateMD5Hash("0123ABCD{\"k\":\"café €\"}0123ABCD"));

        // A pair made by hand, the data line holding the letters as they are, verifies against it.
        WriteLines(DataPath, "{\"k\":\"café €\"}");
        WriteLines(SignaturePath, vector);
        // The digest covers the replaced letters, but the value comes from the data line and keeps
        // é and €.
        Assert.Equal("café €", Open(salt: "0123ABCD").GetString("k", null));

        // printf '%s{"installSent":"True"}%s' <default salt> <default salt> | md5sum
        WriteLines(DataPath, "{\"installSent\":\"True\"}");
        // Ties the default salt to a digest made by another tool, so a change to the salt or to
        // the way it is joined shows up here.
        WriteLines(SignaturePath, "39AB5A8604BE378DBE6B8FAAA276A6CA");
        Assert.True(Open().GetBool("installSent", false));
    }

    [Theory]
    [InlineData("", "", Name + ".signature", DefaultSalt)]
    [InlineData("store.sig", "00FF00FF00FF00FF00FF00FF00FF00FF", "store.sig", "00FF00FF00FF00FF00FF00FF00FF00FF")]
    public void The_signature_name_and_salt_default_to_the_file_name_and_its_digest(string signatureName, string salt, string expectedFile, string expectedSalt)
    {
        Open(signatureName, salt).SetString("k", "v", true);

        var json = ReadLine(DataPath);
        Assert.Equal(MD5Tool.CalculateMD5Hash(expectedSalt + json + expectedSalt), ReadLine(_folder.File(expectedFile)));
        Assert.Equal("v", Open(signatureName, salt).GetString("k", null));
        // Opened with a salt other than the one used for writing, the digest no longer matches and
        // the value is dropped, so the default, null, comes back.
        Assert.Null(Open(signatureName, salt == "" ? "00000000000000000000000000000000" : "").GetString("k", null));
    }

    /// <summary>
    /// Ways to spoil a good pair of files; the switch in the test below carries each one out.
    /// </summary>
    public enum Damage
    {
        JsonEditedByHand,
        SignatureDigitChanged,
        SignatureMissing,
        SignatureOfOtherKey,
        DataNotDecrypting,
        DataNotAnObjectOfTexts,
    }

    /// <summary>
    /// The two cases of a mere mismatch expect the "restored" line first, because the data decrypts
    /// and parses well and only the later comparison with the signature rejects it.
    /// </summary>
    [Theory]
    [InlineData(Damage.JsonEditedByHand, "[Analytics] Successfully restored analytics file")]
    [InlineData(Damage.SignatureDigitChanged, "[Analytics] Successfully restored analytics file")]
    [InlineData(Damage.SignatureMissing, "[Analytics] Dictionary file cannot be opened: ")]
    // Under another key the line may decipher to noise, which reads but does not match, or fail its padding.
    [InlineData(Damage.SignatureOfOtherKey, "[Analytics] ")]
    [InlineData(Damage.DataNotDecrypting, "[Analytics] Error reading analytics '")]
    [InlineData(Damage.DataNotAnObjectOfTexts, "[Analytics] Error reading analytics '")]
    public void Damaged_or_edited_files_are_logged_and_give_an_empty_map_that_the_next_write_replaces(Damage damage, string firstLine)
    {
        // Starts from a valid pair, so that the damage done below is the only reason for the load
        // to fail.
        Open().SetString("lastSessionIndex", "4", true);
        switch (damage)
        {
            case Damage.JsonEditedByHand:
                WriteLines(DataPath, "{\"lastSessionIndex\":\"5\"}");
                break;
            case Damage.SignatureDigitChanged:
                var signature = ReadLine(SignaturePath);
                // Turns a leading A into B and any other digit into A, so the signature differs
                // whatever it was and keeps its length.
                WriteLines(SignaturePath, (signature[0] == 'A' ? "B" : "A") + signature[1..]);
                break;
            case Damage.SignatureMissing:
                System.IO.File.Delete(SignaturePath);
                break;
            case Damage.SignatureOfOtherKey:
                using (var writer = new EncryptedLocalWriter(SignaturePath, "ffffffffffffffffffffffffffffffff", AnalyticsTestSettings.Iv))
                {
                    writer.WriteLine(ReadLine(SignaturePath));
                }

                break;
            case Damage.DataNotDecrypting:
                // Written as plain text, past the encrypting writer, so the failure comes while
                // decrypting and before any JSON is read.
                System.IO.File.WriteAllText(DataPath, "not cipher text\n");
                break;
            case Damage.DataNotAnObjectOfTexts:
                // Decrypts and is valid JSON, but the value is a number where the map accepts only
                // texts.
                WriteLines(DataPath, "{\"lastSessionIndex\":4}");
                break;
        }

        _log.Clear();
        var damaged = Open();

        Assert.Empty(damaged.Snapshot());
        Assert.True(_log.Contains(firstLine));
        Assert.True(_log.Contains(LogChannel.Log, "[Analytics] Loading file " + DataPath + " failed."));
        var lines = _log.Entries.Select(e => e.Message).ToList();
        // The line with the cause has to come before the general one saying that loading failed.
        Assert.True(lines.FindIndex(l => l.Contains(firstLine, StringComparison.Ordinal)) < lines.FindIndex(l => l.Contains(" failed.", StringComparison.Ordinal)));

        // What a player's log shows at the default level: one line naming the file, without a stack trace.
        var said = Assert.Single(_log.Entries, e => e.Channel != LogChannel.Log).Message;
        Assert.Contains(DataPath, said, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", said, StringComparison.Ordinal);
        if (damage is Damage.JsonEditedByHand or Damage.SignatureDigitChanged)
        {
            Assert.Contains("does not match its signature file; its values are dropped", said, StringComparison.Ordinal);
        }

        // The new pair holds just this key: a value from the rejected file must not return with
        // the next write.
        damaged.SetString("installSent", "True", true);
        AssertMap(new Dictionary<string, string> { ["installSent"] = "True" }, Open());
    }

    [Fact]
    public void Randomly_damaged_files_load_as_the_map_or_as_empty_and_never_throw()
    {
        var file = Open();
        file.SetString("lastSessionIndex", "4", false);
        file.SetString("installSent", "True", true);
        var data = System.IO.File.ReadAllBytes(DataPath);
        var signature = System.IO.File.ReadAllBytes(SignaturePath);
        var random = new Random(4124);

        for (var round = 0; round < 200; round++)
        {
            // Even rounds damage the data file and odd rounds the signature file; the clone keeps
            // the good bytes for restoring.
            var damaged = (byte[])(round % 2 == 0 ? data : signature).Clone();
            // The random byte can equal the old one, so a load that gives the complete map is a
            // valid outcome too.
            damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            System.IO.File.WriteAllBytes(round % 2 == 0 ? DataPath : SignaturePath, damaged);

            var map = Open().Snapshot();
            // Either nothing or both keys with the right index; a map with only part of the values
            // would fail.
            Assert.True(map.Count == 0 || (map.Count == 2 && map["lastSessionIndex"] == "4"), $"round {round}");
            // Both files are put back, so each round starts from the good pair and has one
            // replaced byte at most.
            System.IO.File.WriteAllBytes(DataPath, data);
            System.IO.File.WriteAllBytes(SignaturePath, signature);
        }
    }

    [Fact]
    public void Two_lines_signed_as_a_whole_give_the_second_lines_map()
    {
        const string first = "{\"a\":\"1\"}";
        const string second = "{\"b\":\"2\"}";
        WriteLines(DataPath, first, second);
        // The digest runs over both lines joined without a line break, yet only the last line
        // supplies the map, so "a" is gone after loading.
        WriteLines(SignaturePath, MD5Tool.CalculateMD5Hash(DefaultSalt + first + second + DefaultSalt));

        AssertMap(new Dictionary<string, string> { ["b"] = "2" }, Open());
    }

    [Fact]
    public void A_stored_text_of_another_type_reads_as_the_default_with_a_warning()
    {
        WriteLines(DataPath, "{\"lastSessionIndex\":\"many\"}");
        // A valid signature lets the load succeed, so the unsuitable text is met only when a typed
        // getter tries to convert it.
        WriteLines(SignaturePath, MD5Tool.CalculateMD5Hash(DefaultSalt + "{\"lastSessionIndex\":\"many\"}" + DefaultSalt));
        var file = Open();

        Assert.Equal(0L, file.GetLong("lastSessionIndex", 0));
        Assert.False(file.GetBool("lastSessionIndex", false));
        Assert.True(_log.Contains(LogChannel.Warning, "The value under 'lastSessionIndex'"));
    }

    /// <summary>
    /// Covers the steps of a write: create both temporary files, fill them, move the data, then
    /// move the signature. The order of the moves decides which map a later load can recover.
    /// </summary>
    [Theory]
    [InlineData(WriteStep.CreateDataWriter)]
    [InlineData(WriteStep.CreateSignatureWriter)]
    [InlineData(WriteStep.WriteDataLine)]
    [InlineData(WriteStep.WriteSignatureLine)]
    [InlineData(WriteStep.MoveData)]
    [InlineData(WriteStep.MoveSignature)]
    public void A_write_that_fails_at_any_step_leaves_the_old_or_the_new_map_for_the_next_load(WriteStep step)
    {
        var file = Open();
        file.SetString("a", "1", false);
        file.SetString("b", "2", true);
        // From here the disk holds a=1, b=2 while memory holds a=10, b=2, c=3, so a mixture of the
        // two would be noticed.
        file.SetString("a", "10", false);
        file.SetString("c", "3", false);
        _fs.FailAt = step;
        // The failure is logged and not thrown, and the values in memory stay as they were set.
        file.Write();
        _fs.FailAt = null;

        Assert.True(_log.Contains(LogChannel.Error, "[Analytics] Error writing to file '" + DataPath + "'"));
        AssertMap(new Dictionary<string, string> { ["a"] = "10", ["b"] = "2", ["c"] = "3" }, file);
        Assert.False(System.IO.File.Exists(DataPath + ".tmp"));

        var old = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };
        var @new = new Dictionary<string, string> { ["a"] = "10", ["b"] = "2", ["c"] = "3" };

        // Only a failure after the data moved can leave the new map, and then the signature's ".tmp" completes it.
        _log.Clear();
        var reloaded = Open();
        // When the signature's move fails, the data file is already new and the old signature no
        // longer fits it, but the one in ".tmp" does. At the earlier steps the old pair is still
        // in place.
        AssertMap(step == WriteStep.MoveSignature ? @new : old, reloaded);
        Assert.Equal(step == WriteStep.MoveSignature, _log.Contains("[Analytics] Completing the unfinished write of '" + DataPath + "'."));
        Assert.Empty(TemporaryFiles());
        // A second load gives the same map without the temporary file, so the recovery was
        // completed on disk and not just in memory.
        AssertMap(step == WriteStep.MoveSignature ? @new : old, Open());
    }

    [Fact]
    public void A_first_write_cut_before_the_signature_moved_is_completed_at_the_next_load()
    {
        var file = Open();
        file.SetString("installSent", "True", false);
        // Unlike an interrupted rewrite, there is no older signature here, so recovery must also
        // work when the signature file is missing altogether.
        _fs.FailAt = WriteStep.MoveSignature;
        file.Write();
        _fs.FailAt = null;
        Assert.False(System.IO.File.Exists(SignaturePath));

        Assert.True(Open().GetBool("installSent", false));
        Assert.True(System.IO.File.Exists(SignaturePath));
    }

    [Fact]
    public void A_leftover_signature_tmp_that_does_not_match_changes_nothing_and_is_removed()
    {
        var file = Open();
        file.SetString("a", "1", true);
        // As long as an MD5 digest in hex, but not the digest of this data. The valid pair must
        // win, and the "2" in the data's ".tmp" must not be taken over.
        WriteLines(SignaturePath + ".tmp", new string('0', 32));
        WriteLines(DataPath + ".tmp", "{\"a\":\"2\"}");

        AssertMap(new Dictionary<string, string> { ["a"] = "1" }, Open());
        Assert.Empty(TemporaryFiles());

        // Now neither the signature file nor its ".tmp" fits the data, so the map is empty, and
        // the leftover is still removed.
        WriteLines(DataPath, "{\"a\":\"2\"}");
        WriteLines(SignaturePath + ".tmp", new string('0', 32));
        Assert.Empty(Open().Snapshot());
        Assert.Empty(TemporaryFiles());
    }

    [Fact]
    public void Without_settings_nothing_is_read_or_written_and_the_values_last_for_the_run()
    {
        Open().SetString("a", "1", true);
        var bytes = System.IO.File.ReadAllBytes(DataPath);

        var file = new StoreFile(Name, "", "", null, _folder.Path, _fs);
        Assert.True(_log.Contains(LogChannel.Error, "[Analytics] No analytics settings"));
        Assert.Empty(file.Snapshot());
        // Asks for a write with true, but without settings the value is kept in memory only; the
        // unchanged bytes below prove that the file was left alone.
        file.SetString("b", "2", true);

        Assert.Equal("2", file.GetString("b", null));
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(DataPath));
    }

    [Fact]
    public void The_short_constructor_uses_the_sdk_folder_and_the_configured_settings()
    {
        // The short constructor takes no settings or folder, so both the configuration and the
        // host have to be in place before the store is created.
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create());
        using var host = new TestHost(_folder.Path);
        Assert.Equal(_folder.Path, PathProvider.persistentDataPath);
        Assert.Equal(host.Runtime.Resources.RootPath, PathProvider.dataPath);

        new StoreFile(Name, "", "").SetString("a", "1", true);

        Assert.Equal("{\"a\":\"1\"}", ReadLine(DataPath));
        // Reading through Open, which names the folder and settings itself, shows that both
        // constructors use the same files, signature name and salt.
        Assert.Equal("1", Open().GetString("a", null));
    }

    [Fact]
    public void A_writer_killed_again_and_again_always_leaves_a_whole_generation()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.AnalyticsStoreWriter.dll");
        // Fails with a plain message if the separate program is not there, before a round can fail
        // for a less obvious reason.
        Assert.True(System.IO.File.Exists(writerDll), "the writer tool is built beside the tests");
        var random = new Random(20261227);
        var last = 0L;

        for (var round = 0; round < 8; round++)
        {
            // The number, from 5 to 149, changes from round to round so that the kill falls at
            // different points of the writer's work.
            AnalyticsTestSettings.RunAndKill(writerDll, [_folder.Path], random.Next(5, 150));

            _log.Clear();
            var store = Open();
            var generation = store.GetLong("generation", 0);
            // At least one complete generation must exist after the first round, and later ones
            // may not go back. The same number again is allowed, as a writer may be killed before
            // it finishes a newer one.
            Assert.True(generation >= Math.Max(1, last), $"round {round}: generation {generation} after {last}");
            for (var k = 0; k < Tumbra.AnalyticsStoreWriter.Program.Keys; k++)
            {
                // Each value starts with its generation, so values from two different writes
                // cannot pass as one map. The "x" ends the number: without it, generation 1 would
                // also accept a value of generation 12.
                Assert.StartsWith(generation + "x", store.GetString("k" + k, null));
            }

            // The load has either completed or discarded what the killed writer left, so the next
            // round starts with a clean pair.
            Assert.Empty(TemporaryFiles());
            last = generation;
        }
    }
}
