/*
 * Checks that a string map survives being written to an encrypted data file with a separate
 * signature file, and that a backup in the preference store takes over when a write fails. Open
 * builds a file over the shared FaultyFileSystem, whose FailAt picks the step that breaks, and
 * Restart opens it again with preferences read from disk. On loading, the signature is verified
 * first, then a backup in use is laid over the result. ReadLine, WriteLines and SeedBackup reach
 * the stored forms directly, so tests can inspect or forge them. Dispose also checks each test's
 * log for the key and vector.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Framework.Tests.Util;

public sealed class DictionaryFileTests : FrameworkStateTest
{
    private const string Name = "GameConfig";
    private const string KeyHex = "00112233445566778899aabbccddeeff";
    private const string IvHex = "0f0e0d0c0b0a09080706050403020100";
    private static readonly DictionaryFileSettings Settings = DictionaryFileSettings.FromHex(KeyHex, IvHex);

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Shared by the files that Open creates in a test, so a fault set here also hits a later
    /// Restart unless FailAt is cleared first.
    /// </summary>
    private readonly FaultyFileSystem _fs = new();

    /// <summary>
    /// The ways a test damages a correctly written pair of files before loading it again.
    /// </summary>
    public enum Tamper
    {
        DataOfAnotherMap,
        DataNotDecrypting,
        DataDeleted,
        SignatureEdited,
    }

    private string PrefsPath => _folder.File(PreferenceStore.DefaultFileName);

    private string DataPath => _folder.Path + "/" + Name;

    private string SignaturePath => DataPath + ".signature";

    public override void Dispose()
    {
        // The configured settings are static, so they are cleared to keep them from reaching other
        // tests.
        DictionaryFile.Configure(null);

        // Whatever a test did, the cipher's values never reach the log.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(KeyHex, StringComparison.OrdinalIgnoreCase) || e.Message.Contains(IvHex, StringComparison.OrdinalIgnoreCase));
        _log.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A null settings argument falls back to the test settings, so a file without settings can't
    /// be made through this helper.
    /// </summary>
    private DictionaryFile Open(PreferenceStore prefs, string signatureName = "", string salt = "", DictionaryFileSettings? settings = null, string? folder = null) =>
        new(Name, signatureName, salt, settings ?? Settings, folder ?? _folder.Path, prefs, _fs);

    /// <summary>A new run: the preference store and the file are read again from disk.</summary>
    private DictionaryFile Restart() => Open(new PreferenceStore(PrefsPath));

    /// <summary>
    /// Sorts both sides by key, because the order of entries in the map is not part of what is
    /// promised.
    /// </summary>
    private static void AssertMap(IReadOnlyDictionary<string, string?> expected, DictionaryFile file) =>
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), file.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));

    private string[] TemporaryFiles() => Directory.GetFiles(_folder.Path, "*.tmp");

    private static string ReadLine(string path)
    {
        using var reader = new EncryptedLocalReader(path, KeyHex, Convert.FromHexString(IvHex));
        return reader.ReadLine()!;
    }

    private static void WriteLines(string path, params string[] lines)
    {
        // The writer is disposed when the method returns, so the lines are complete on disk before
        // a test opens the file.
        using var writer = new EncryptedLocalWriter(path, KeyHex, Convert.FromHexString(IvHex));
        foreach (var line in lines)
        {
            writer.WriteLine(line);
        }
    }

    /// <summary>A backup held in the preference store, as a failed write leaves it.</summary>
    private void SeedBackup(params (string Key, string Value)[] entries)
    {
        var prefs = new PreferenceStore(PrefsPath);
        // The flag is what marks the backup as in use. The key list is joined as "b||c", and each
        // value lies under a prefixed name such as "dictionaryBackup-GameConfig|b".
        prefs.SetInt("usingBackup-" + Name, 1);
        prefs.SetString("keys_" + Name, string.Join("||", entries.Select(e => e.Key)));
        foreach (var (key, value) in entries)
        {
            prefs.SetString("dictionaryBackup-" + Name + "|" + key, value);
        }

        // Restart opens a new store, which would not see entries that exist only in this one.
        prefs.Save();
    }

    [Fact]
    public void A_fresh_installation_starts_empty_and_the_first_write_makes_the_data_and_signature_files_that_the_next_run_restores()
    {
        var file = Open(new PreferenceStore(PrefsPath));
        Assert.Empty(file.Snapshot());

        // With false the value stays in memory, so no file appears yet; the next call passes true
        // and writes both entries together.
        file.SetInt("a", 5, false);
        Assert.False(File.Exists(DataPath));
        file.SetString("b", "x \"quoted\" é", true);

        Assert.True(File.Exists(DataPath));
        Assert.True(File.Exists(SignaturePath));
        Assert.Empty(TemporaryFiles());
        var json = ReadLine(DataPath);
        Assert.Equal("{\"a\":\"5\",\"b\":\"x \\u0022quoted\\u0022 \\u00E9\"}", json);
        // The signature is the MD5 of salt, JSON and salt again; with no salt given, the salt is
        // the MD5 text of the file name.
        Assert.Equal((Name.ToMD5() + json + Name.ToMD5()).ToMD5(), ReadLine(SignaturePath));
        Assert.Single(File.ReadAllLines(DataPath));

        var next = Restart();
        AssertMap(new Dictionary<string, string?> { ["a"] = "5", ["b"] = "x \"quoted\" é" }, next);
        Assert.True(_log.Contains(LogChannel.Log, "[Persistence: " + DataPath + "] Successfully restored."));

        // No explicit write follows, so Remove must itself bring the change to disk for the next
        // run to see it.
        next.Remove("a");
        AssertMap(new Dictionary<string, string?> { ["b"] = "x \"quoted\" é" }, Restart());
    }

    [Theory]
    [InlineData("", "", Name + ".signature", null)]
    [InlineData("cfg.sig", "pepper", "cfg.sig", "pepper")]
    public void The_signature_file_name_and_the_salt_default_to_the_file_name_and_its_digest(string signatureName, string salt, string expectedFile, string? expectedSalt)
    {
        var file = Open(new PreferenceStore(PrefsPath), signatureName, salt);
        file.SetString("k", "v", true);

        var json = ReadLine(DataPath);
        var usedSalt = expectedSalt ?? Name.ToMD5();
        Assert.Equal((usedSalt + json + usedSalt).ToMD5(), ReadLine(_folder.File(expectedFile)));
        // Reopening needs the same signature name and salt, or verification would look for another
        // file or compute another digest.
        Assert.Equal("v", Open(new PreferenceStore(PrefsPath), signatureName, salt).GetString("k", null));
    }

    [Fact]
    public void Typed_values_are_kept_as_invariant_texts_and_parsed_back()
    {
        var file = Open(new PreferenceStore(PrefsPath));
        file.SetFloat("f", 0.1f, false);
        // This is -1099511627776, which doesn't fit an int and so shows that the full 64 bits are
        // kept.
        file.SetLong("l", -1L << 40, false);
        file.SetBool("b", true, false);
        file.SetString("lower", "false", false);
        file.SetString("word", "many", true);

        var next = Restart();
        Assert.Equal("0.1", next.GetString("f", null));
        Assert.Equal(0.1f, next.GetFloat("f", 0));
        Assert.Equal(-1L << 40, next.GetLong("l", 0));
        // Booleans are written as "True", but the lowercase "false" set above as a string is read
        // back as well.
        Assert.Equal("True", next.GetString("b", null));
        Assert.True(next.GetBool("b", false));
        Assert.False(next.GetBool("lower", true));
        Assert.Equal(7, next.GetInt("absent", 7));
        Assert.False(next.HasKey("absent"));
        // The default is for absent keys. A key that is present with text that is no number throws
        // instead of quietly giving 0.
        Assert.Throws<FormatException>(() => next.GetInt("word", 0));
    }

    [Theory]
    [InlineData(Tamper.DataOfAnotherMap, false)]
    [InlineData(Tamper.DataOfAnotherMap, true)]
    [InlineData(Tamper.DataNotDecrypting, false)]
    [InlineData(Tamper.DataNotDecrypting, true)]
    [InlineData(Tamper.DataDeleted, false)]
    [InlineData(Tamper.DataDeleted, true)]
    [InlineData(Tamper.SignatureEdited, false)]
    [InlineData(Tamper.SignatureEdited, true)]
    public void Damaged_or_edited_files_give_the_empty_map_with_the_backup_laid_over_it(Tamper tamper, bool withBackup)
    {
        var file = Open(new PreferenceStore(PrefsPath));
        file.SetString("a", "1", false);
        file.SetString("b", "2", true);
        switch (tamper)
        {
            case Tamper.DataOfAnotherMap:
                using (var other = new TempFolder())
                {
                    // Uses the same name, key and default salt in another folder, so the copied
                    // file decrypts cleanly and only the comparison with the old signature can
                    // expose it.
                    var stranger = Open(new PreferenceStore(other.File("p.json")), folder: other.Path);
                    stranger.SetString("a", "999", true);
                    File.Copy(other.Path + "/" + Name, DataPath, overwrite: true);
                }

                break;
            case Tamper.DataNotDecrypting:
                File.WriteAllText(DataPath, "this is not cipher text\n");
                break;
            case Tamper.DataDeleted:
                File.Delete(DataPath);
                break;
            case Tamper.SignatureEdited:
                // Encrypted properly, so it can be read, but 32 zeros don't match the digest of
                // the data.
                WriteLines(SignaturePath, new string('0', 32));
                break;
        }

        if (withBackup)
        {
            // The backup disagrees with the files on b and lacks a, so the result shows which
            // source was used.
            SeedBackup(("b", "20"), ("c", "30"));
        }

        // Drops the messages of the setup, so the checks below see just those of the reload.
        _log.Clear();
        var next = Restart();

        // Nothing from a pair that fails verification may be used: neither the original a=1 nor
        // the foreign a=999 appears, and b is 20 from the backup, not 2.
        AssertMap(withBackup ? new Dictionary<string, string?> { ["b"] = "20", ["c"] = "30" } : new Dictionary<string, string?>(), next);
        Assert.Equal(withBackup, next.UsingBackup);
        Assert.True(_log.Contains(LogChannel.Error, "[Persistence: " + DataPath + "] Failed."));
        Assert.False(_log.Contains("Successfully restored."));
        // Text that can't be decrypted logs a read error besides the general failure. Deleted
        // data, a foreign map and an edited signature log the failure alone.
        Assert.Equal(tamper == Tamper.DataNotDecrypting, _log.Contains(LogChannel.Error, "[Persistence: " + DataPath + "] Error reading."));
        Assert.Equal(withBackup, _log.Contains(LogChannel.Log, "Loaded backup data for " + Name + "!"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_signature_file_nothing_is_loaded_but_a_backup_in_use_still_is(bool withBackup)
    {
        var file = Open(new PreferenceStore(PrefsPath));
        file.SetString("a", "1", true);
        File.Delete(SignaturePath);
        if (withBackup)
        {
            SeedBackup(("c", "3"));
        }

        var next = Restart();

        AssertMap(withBackup ? new Dictionary<string, string?> { ["c"] = "3" } : new Dictionary<string, string?>(), next);
        // A missing signature counts as having no saved files, not as damage, so the data file is
        // left unused without an error.
        Assert.False(_log.Contains(LogChannel.Error, "Failed."));
    }

    [Fact]
    public void A_data_file_of_several_lines_signed_as_a_whole_gives_the_map_of_its_last_line()
    {
        const string first = "{\"a\":\"1\"}";
        const string last = "{\"b\":\"2\"}";
        WriteLines(DataPath, first, last);
        // The lines are joined without a separator for the digest, yet only the last one is parsed
        // into the map, so a from the first line is gone.
        WriteLines(SignaturePath, (Name.ToMD5() + first + last + Name.ToMD5()).ToMD5());

        AssertMap(new Dictionary<string, string?> { ["b"] = "2" }, Restart());
    }

    /// <summary>
    /// Breaks the write at each listed step, with and without an older valid pair on disk. The
    /// older pair matters because a failure may leave it intact, or leave new data beside an old
    /// signature that no longer matches.
    /// </summary>
    [Theory]
    [InlineData(WriteStep.CreateDataWriter, false)]
    [InlineData(WriteStep.CreateDataWriter, true)]
    [InlineData(WriteStep.CreateSignatureWriter, false)]
    [InlineData(WriteStep.CreateSignatureWriter, true)]
    [InlineData(WriteStep.WriteDataLine, false)]
    [InlineData(WriteStep.WriteDataLine, true)]
    [InlineData(WriteStep.WriteSignatureLine, false)]
    [InlineData(WriteStep.WriteSignatureLine, true)]
    [InlineData(WriteStep.MoveData, false)]
    [InlineData(WriteStep.MoveData, true)]
    [InlineData(WriteStep.MoveSignature, false)]
    [InlineData(WriteStep.MoveSignature, true)]
    public void A_write_that_fails_at_any_step_is_reloaded_whole_from_the_files_or_the_backup(WriteStep step, bool earlierFiles)
    {
        var file = Open(new PreferenceStore(PrefsPath));
        // Holds what the map must be after the failed write. With earlier files, a goes from 1 to
        // 10, b stays 2 and c is added as 3.
        var expected = new Dictionary<string, string?> { ["a"] = "10", ["c"] = "3" };
        if (earlierFiles)
        {
            file.SetString("a", "1", false);
            file.SetString("b", "2", true);
            expected["b"] = "2";
        }

        file.SetString("a", "10", false);
        file.SetString("c", "3", false);
        _fs.FailAt = step;
        // The failure is not thrown to the caller; it shows in UsingBackup and the log.
        file.Write();
        // Cleared before the restart, because the reloaded file uses the same file system and its
        // write has to succeed.
        _fs.FailAt = null;

        Assert.Empty(TemporaryFiles());
        Assert.True(file.UsingBackup);
        Assert.True(_log.Contains(LogChannel.Error, "[Persistence: " + DataPath + "] Error writing."));
        Assert.True(_log.Contains(LogChannel.Log, "Exception detected for " + Name + ", writing to backup..."));
        var saved = new PreferenceStore(PrefsPath);
        Assert.Equal(1, saved.GetInt("usingBackup-" + Name));
        // The backup lists the whole map, including the unchanged b, and not just the changes. If
        // the files turn out unusable, it can therefore restore everything by itself.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), saved.GetString("keys_" + Name).Split("||").Order(StringComparer.Ordinal));
        Assert.All(expected, p => Assert.Equal(p.Value, saved.GetString("dictionaryBackup-" + Name + "|" + p.Key)));

        var reloaded = Restart();
        AssertMap(expected, reloaded);

        // The next write that goes through clears the backup, and the files alone hold the map.
        reloaded.Write();
        Assert.False(reloaded.UsingBackup);
        Assert.True(_log.Contains(LogChannel.Log, "All went well for " + Name + ", clearing backup!"));
        Assert.True(_log.Contains(LogChannel.Log, "Backup cleared for " + Name + "!"));
        var cleared = new PreferenceStore(PrefsPath);
        // The default of -1 tells a stored 0 from an absent entry: the flag is reset to 0, while
        // the key list and the values are deleted.
        Assert.Equal(0, cleared.GetInt("usingBackup-" + Name, -1));
        Assert.False(cleared.HasKey("keys_" + Name));
        Assert.DoesNotContain(cleared.Keys, k => k.StartsWith("dictionaryBackup-", StringComparison.Ordinal));
        // The backup is gone by now, so this reload proves that the files hold the full map.
        AssertMap(expected, Restart());
        Assert.Empty(TemporaryFiles());
    }

    /// <summary>
    /// Backup entries share the preference store with the player's own, and the prefix keeps them
    /// apart. Both halves are tested: saving the backup must not overwrite these names, and
    /// clearing it must not delete them.
    /// </summary>
    [Fact]
    public void A_player_entry_named_like_a_map_key_is_neither_overwritten_nor_deleted_by_the_backup()
    {
        var prefs = new PreferenceStore(PrefsPath);
        prefs.SetString("volume", "the player's own");
        prefs.SetInt("lives", 3);
        prefs.Save();
        var file = Open(prefs);
        file.SetString("volume", "0.5", false);
        file.SetString("lives", "9", false);

        _fs.FailAt = WriteStep.MoveData;
        file.Write();
        _fs.FailAt = null;
        Assert.Equal("the player's own", new PreferenceStore(PrefsPath).GetString("volume"));
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("lives"));

        var reloaded = Restart();
        Assert.Equal("0.5", reloaded.GetString("volume", null));
        // This write succeeds and so clears the backup, which is the moment when the player's
        // entries could be deleted by mistake.
        reloaded.Write();

        var after = new PreferenceStore(PrefsPath);
        Assert.Equal("the player's own", after.GetString("volume"));
        Assert.Equal(3, after.GetInt("lives"));
    }

    [Fact]
    public void A_second_failed_write_drops_the_backup_entries_of_keys_removed_meanwhile()
    {
        var file = Open(new PreferenceStore(PrefsPath));
        file.SetString("a", "1", false);
        file.SetString("b", "2", false);
        _fs.FailAt = WriteStep.CreateDataWriter;
        file.Write();

        // FailAt is still set, so the write that Remove triggers fails too and saves the backup
        // again. The entry for b has to go, or the removed key could come back on a later load.
        file.Remove("b");
        _fs.FailAt = null;

        var saved = new PreferenceStore(PrefsPath);
        Assert.False(saved.HasKey("dictionaryBackup-" + Name + "|b"));
        AssertMap(new Dictionary<string, string?> { ["a"] = "1" }, Restart());
    }

    [Fact]
    public void Temporary_files_that_could_not_be_deleted_or_were_left_by_a_killed_write_are_removed_at_the_next_start()
    {
        var file = Open(new PreferenceStore(PrefsPath));
        file.SetString("a", "1", false);
        _fs.FailAt = WriteStep.MoveData;
        // Makes the cleanup after the failed move fail as well, which leaves the same remains on
        // disk as a write that was killed.
        _fs.FailDeletes = true;
        file.Write();
        _fs.FailAt = null;
        _fs.FailDeletes = false;

        // One temporary file for the data and one for the signature: the data move fails before
        // the signature has been moved.
        Assert.Equal(2, TemporaryFiles().Length);
        Assert.True(_log.Contains(LogChannel.Log, "[Persistence: " + DataPath + ".tmp] Error closing StreamWriter."));

        var next = Restart();

        // Opening the file deletes the leftovers. The value still loads from the backup, since no
        // finished pair was ever put in place.
        Assert.Empty(TemporaryFiles());
        Assert.Equal("1", next.GetString("a", null));
    }

    [Fact]
    public void Without_settings_nothing_is_written_to_files_and_the_values_wait_in_the_backup()
    {
        // Calls the constructor directly, because Open would replace the null settings with the
        // test ones.
        var file = new DictionaryFile(Name, "", "", null, _folder.Path, new PreferenceStore(PrefsPath));
        Assert.True(_log.Contains(LogChannel.Error, "No dictionary file settings were configured"));

        file.SetString("a", "1", true);

        Assert.False(File.Exists(DataPath));
        // The write has no cipher to use, so it takes the same path as a failed one and the value
        // lands in the preference store.
        Assert.Equal("1", new PreferenceStore(PrefsPath).GetString("dictionaryBackup-" + Name + "|a"));
        var configured = Restart();
        Assert.Equal("1", configured.GetString("a", null));
        // Once settings are present, the waiting value can be written out, and the signature file
        // shows that it was.
        configured.Write();
        Assert.True(File.Exists(SignaturePath));
    }

    [Fact]
    public void The_short_constructor_uses_the_running_engine_and_the_configured_settings()
    {
        // The short constructor takes no folder, preferences or settings, so a running host and
        // the configured settings must be in place before it is called.
        using var host = new TestHost(_folder.Path);
        DictionaryFile.Configure(Settings);

        var file = new DictionaryFile(Name, "", "");
        file.SetString("a", "1", true);
        host.Runtime.Preferences.Save();

        // Finding the data in the host's folder, readable with the test key, shows that both the
        // engine's path and the configured settings were used.
        Assert.Equal(JsonSerializer.Serialize(new Dictionary<string, string> { ["a"] = "1" }), ReadLine(DataPath));
        Assert.Equal("1", new DictionaryFile(Name, "", "").GetString("a", null));
    }
}
