/*
 * Runs the legacy data migration directly, over a persistency service that records its typed
 * writes, and checks what is copied, in which order, and what is logged. A test puts legacy files
 * or a backup in place with LegacyFiles, then builds a BeforeVxPDDataMigration, whose constructor
 * does the work, and reads _db, _db.Writes and the captured log. Running Migrate again on the same
 * _db stands for the next start, because the flag from the first run is kept there. The service
 * locator and the reader's log level outlive a test instance, so Dispose puts them back.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.File;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Tumbra.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Migration;

/// <summary>The one-time copy of the earlier version's data, over a real persistency service and preference store.</summary>
public sealed class BeforeVxPDDataMigrationTests : IDisposable
{
    /// <summary>
    /// Key of the flag that the migration writes last; once it is true, a later run ends without a
    /// write or a log entry.
    /// </summary>
    private const string Flag = "beforeVxPDDataMigrated";
    /// <summary>
    /// Start of the line that names the legacy keys; one "KEY: " part ending in a newline follows
    /// per key, without its value.
    /// </summary>
    private const string SavedData = "[BeforeVxPDDataMigration] Saved Data: \n";

    /// <summary>
    /// Created before the host and disposed after it, so the capture spans the host's whole life.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// The reader's own logger, set to Debug in the constructor because the tests look for its
    /// message about a missing file.
    /// </summary>
    private readonly Logger _readerLog = Logger.Factory.Create(typeof(LocalFileReader));
    private RecordingDb _db;

    public BeforeVxPDDataMigrationTests()
    {
        _readerLog.Level = LogLevel.Debug;
        _db = StartDb();
    }

    private PreferenceStore Preferences => _host.Runtime.Preferences;

    private string Folder => _host.DataFolder;

    public void Dispose()
    {
        _readerLog.ClearLevel();
        // The services go before the host because the persistency service works over the host's
        // preference store.
        ServiceLocator.Instance.Destroy();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_new_install_copies_only_is_old_data_migrated_sets_the_flag_and_the_next_start_stops_at_once()
    {
        Migrate();

        Assert.True(_db.GetBool(Flag, false));
        Assert.True(_db.GetBool("is_old_data_migrated", false));
        // The flag has to be the last write: stored first, it would keep a copy that broke off
        // halfway from being taken up again.
        Assert.Equal([("is_old_data_migrated", "bool"), (Flag, "bool")], _db.Writes.Select(w => (w.Key, w.Kind)));
        Assert.All(_db.Writes, w => Assert.True(w.Flush));
        Assert.Equal([SavedData + "KEY: is_old_data_migrated\n"], MigrationLines());
        Assert.True(_log.Contains(LogChannel.Log, "File is not exists for reading: " + Folder + "/persist"));
        Assert.Empty(Problems());

        // Files that appear later are not even opened.
        LegacyFiles.Write(Folder, new Dictionary<string, string> { ["star"] = "50" });
        _log.Clear();
        // Dropping the first run's writes lets the empty list below speak for the second run
        // alone.
        _db.Writes.Clear();
        Migrate();

        Assert.Empty(_db.Writes);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_valid_file_of_several_lines_is_copied_by_the_last_line_with_every_type_in_table_order_and_no_value_is_logged()
    {
        // The keys stand in another order than the copy, so the write list below matches only if
        // the migration follows its own table. The bools come in mixed case, and the session time
        // is long.MinValue, the lowest 64-bit value.
        var last = new Dictionary<string, string>
        {
            ["last_session_time_key"] = "-9223372036854775808",
            ["isSkinAutoEnabledBefore_winter"] = "true",
            ["notifications_enabled"] = "fAlSe",
            ["tutorial"] = "TRUE",
            ["highscore"] = "917263",
            ["star"] = "-70001",
            ["savegame"] = "{\"score\":445566}",
            ["userService_UserId"] = "0123456789abcdef0123456789abcdef",
            ["skindata"] = " spaced skin text ",
            ["n_day1timestamp"] = "638555666777888999",
            ["winter_isSkinAutoDisabledBefore_3"] = "False",
            ["key_sndEnabled"] = "false",
            ["some_other_key"] = "never-copied-value",
        };
        // A star of 11 here against -70001 in the last line tells which line won;
        // only_in_first_line would reach the store if the lines were merged.
        var first = new Dictionary<string, string> { ["only_in_first_line"] = "first-line-value", ["star"] = "11" };
        LegacyFiles.Write(Folder, [first, last]);

        Migrate();

        // Strings as they are, then integers, bools, the skin flags in the map's order, 64-bit values, then the flag.
        (string, string)[] expected =
        [
            ("savegame", "string"), ("skindata", "string"), ("userService_UserId", "string"),
            ("highscore", "int"), ("star", "int"),
            ("key_sndEnabled", "bool"), ("tutorial", "bool"), ("notifications_enabled", "bool"),
            ("isSkinAutoEnabledBefore_winter", "bool"), ("winter_isSkinAutoDisabledBefore_3", "bool"),
            ("n_day1timestamp", "long"), ("last_session_time_key", "long"),
            (Flag, "bool"),
        ];
        Assert.Equal(expected, _db.Writes.Select(w => (w.Key, w.Kind)));
        Assert.All(_db.Writes, w => Assert.True(w.Flush));

        Assert.Equal("{\"score\":445566}", _db.GetString("savegame", null));
        Assert.Equal(" spaced skin text ", _db.GetString("skindata", null));
        Assert.Equal(917263, _db.GetInt("highscore", 0));
        Assert.Equal(-70001, _db.GetInt("star", 0));
        Assert.True(_db.GetBool("tutorial", false));
        Assert.False(_db.GetBool("notifications_enabled", true));
        Assert.False(_db.GetBool("key_sndEnabled", true));
        Assert.True(_db.GetBool("isSkinAutoEnabledBefore_winter", false));
        Assert.False(_db.GetBool("winter_isSkinAutoDisabledBefore_3", true));
        Assert.Equal(638555666777888999L, _db.GetLong("n_day1timestamp", 0));
        Assert.Equal(long.MinValue, _db.GetLong("last_session_time_key", 0));
        // A key outside the migration's table is named in the log line but not copied.
        Assert.False(_db.HasKey("some_other_key"));
        Assert.False(_db.HasKey("only_in_first_line"));
        // This key is added when no valid file was found, so it stays absent here.
        Assert.False(_db.HasKey("is_old_data_migrated"));
        Assert.True(_db.GetBool(Flag, false));

        var saved = Assert.Single(MigrationLines());
        Assert.Equal(SavedData + string.Concat(last.Keys.Select(k => "KEY: " + k + "\n")), saved);
        Assert.Empty(Problems());
        // Values under six characters, such as "fAlSe" or "11", are left out, since they could
        // turn up by chance in other log text.
        foreach (var value in last.Values.Concat(first.Values).Where(v => v.Length >= 6))
        {
            Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(value, StringComparison.Ordinal));
        }

        // Stored under their types: read as another type, each gives the default.
        Assert.Null(_db.GetString("highscore", null));
        Assert.Equal(-1, _db.GetInt("tutorial", -1));
    }

    [Fact]
    public void A_valid_file_gets_the_backup_laid_over_it_before_the_copy()
    {
        // star is in both places and takes the backup's 9; highscore is only in the file and keeps
        // 10; gameindex comes from the backup alone as 3.
        LegacyFiles.Write(Folder, new Dictionary<string, string> { ["star"] = "5", ["highscore"] = "10" });
        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["star"] = "9", ["gameindex"] = "3" });

        Migrate();

        Assert.Equal(9, _db.GetInt("star", 0));
        Assert.Equal(10, _db.GetInt("highscore", 0));
        Assert.Equal(3, _db.GetInt("gameindex", 0));
        Assert.True(_db.GetBool(Flag, false));
        Assert.Contains("[PERSISTENCE] Previous backup detected for Persistence DB, loading...", _log.Messages(LogChannel.Log));
    }

    /// <summary>
    /// MakeInvalid turns these names into files. A name added here needs a case there, or the test
    /// fails with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> InvalidFiles => new()
    {
        "cut mid-line", "cut in the second line", "undecryptable line", "line is no JSON object", "line is a JSON list",
        "value is no text", "blank line between", "missing persign", "wrong signature", "persign of another file",
    };

    [Theory]
    [MemberData(nameof(InvalidFiles))]
    public void An_invalid_file_takes_the_new_install_path_and_the_migration_logs_nothing_about_it(string fault)
    {
        var map = new Dictionary<string, string> { ["star"] = "777001", ["highscore"] = "888002" };
        MakeInvalid(fault, map);

        Migrate();

        // The outcome equals that of having no files: nothing is copied, not even from a good line
        // before the damaged one.
        Assert.Equal([("is_old_data_migrated", "bool"), (Flag, "bool")], _db.Writes.Select(w => (w.Key, w.Kind)));
        Assert.True(_db.GetBool("is_old_data_migrated", false));
        Assert.Equal([SavedData + "KEY: is_old_data_migrated\n"], MigrationLines());
        Assert.Empty(Problems());
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("777001", StringComparison.Ordinal));
        // Checked both ways: the reader's message must appear for the deleted signature file and
        // be absent for the other faults, where both files exist.
        Assert.Equal(fault == "missing persign", _log.Contains(LogChannel.Log, "File is not exists for reading: " + Folder + "/persign"));
    }

    [Fact]
    public void Damaged_files_never_escape_and_never_give_a_value_the_player_did_not_have()
    {
        var map = new Dictionary<string, string> { ["star"] = "314159", ["savegame"] = "{\"score\":27}" };
        // With two lines, damage can also hit the first one while the last, which supplies the
        // values, stays whole.
        LegacyFiles.Write(Folder, [map, map]);
        var data = File.ReadAllBytes(LegacyFiles.DataPath(Folder));
        var signature = File.ReadAllBytes(LegacyFiles.SignaturePath(Folder));
        // The fixed seed repeats the same sequence of damage, so the round number in a failure
        // message can be replayed.
        var random = new Random(72);
        for (var round = 0; round < 300; round++)
        {
            var damagedData = (byte[])data.Clone();
            var damagedSignature = (byte[])signature.Clone();
            // Rounds 0, 3, 6 and so on damage the signature, 100 of the 300; the others damage the
            // data.
            var target = round % 3 == 0 ? damagedSignature : damagedData;
            switch (random.Next(4))
            {
                case 0:
                    // Flips one bit of one byte; with bit 1, for example, 0x41 becomes 0x43.
                    target[random.Next(target.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    const string Tricky = "\n\r =+/A{";
                    target[random.Next(target.Length)] = (byte)Tricky[random.Next(Tricky.Length)];
                    break;
                case 2:
                    // Array.Resize puts a new array into the variable it is given, so it must get
                    // the local itself; resizing target would leave the bytes written below
                    // unchanged. The new length runs from 0 to one less than the old, so the file
                    // gets shorter and may end up empty.
                    Array.Resize(ref target == damagedData ? ref damagedData : ref damagedSignature, random.Next(target.Length));
                    break;
                default:
                    // The random byte may equal the old one; the files then stay valid and 314159
                    // is copied.
                    target[random.Next(target.Length)] = (byte)random.Next(256);
                    break;
            }

            File.WriteAllBytes(LegacyFiles.DataPath(Folder), damagedData);
            File.WriteAllBytes(LegacyFiles.SignaturePath(Folder), damagedSignature);
            // With the flag still set the migration would stop at once, and values left from an
            // earlier round would pass for this one's.
            _db.Remove(Flag);
            _db.Remove("star");
            _db.Remove("savegame");

            var escaped = Record.Exception(() => Migrate());

            Assert.Null(escaped);
            Assert.True(_db.GetBool(Flag, false));
            // The default of -1 means that nothing was copied. If star did arrive, savegame must
            // be there too, because a map is taken whole or not at all.
            var star = _db.GetInt("star", -1);
            Assert.True(star is -1 or 314159, "round " + round + " copied " + star);
            Assert.True(star == -1 || _db.GetString("savegame", null) == "{\"score\":27}");
        }

        Assert.Empty(Problems());
    }

    /// <summary>
    /// The lists have empty parts at the start, in the middle or at the end. Split at "||",
    /// "star||||highscore" gives star, an empty part and highscore; the empty part must cause
    /// neither a write nor a warning.
    /// </summary>
    [Theory]
    [InlineData("star||highscore||savegame")]
    [InlineData("||star||highscore||savegame")]
    [InlineData("star||||highscore||||savegame")]
    [InlineData("star||highscore||savegame||")]
    [InlineData("||||star||highscore||||savegame||||")]
    public void A_wrong_signature_with_a_valid_backup_copies_the_backup_alone_whatever_the_empty_parts_of_its_key_list(string keyList)
    {
        // This signature has the length of an MD5 in hex but does not match the line, so the
        // file's star of 1, tutorial and gameindex must not come through.
        LegacyFiles.Write(Folder, [new Dictionary<string, string> { ["star"] = "1", ["tutorial"] = "True", ["gameindex"] = "4" }], signature: "0123456789abcdef0123456789abcdef");
        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["star"] = "25", ["highscore"] = "300", ["savegame"] = "{}" }, keyList);

        Migrate();

        // Strings come before integers and integers before bools, although the key lists name star
        // first.
        Assert.Equal(
            [("savegame", "string"), ("highscore", "int"), ("star", "int"), ("is_old_data_migrated", "bool"), (Flag, "bool")],
            _db.Writes.Select(w => (w.Key, w.Kind)));
        Assert.Equal(25, _db.GetInt("star", 0));
        Assert.Equal(300, _db.GetInt("highscore", 0));
        Assert.Equal("{}", _db.GetString("savegame", null));
        Assert.False(_db.HasKey("tutorial"));
        Assert.False(_db.HasKey("gameindex"));
        Assert.Empty(Problems());
    }

    /// <summary>
    /// A usable backup is marked 1, which WriteBackup writes by default; 0, which clearBackup
    /// leaves behind, and 2 both make the migration pass it over.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_backup_not_marked_valid_is_not_read(int usingBackup)
    {
        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["star"] = "25" }, usingBackup: usingBackup);

        Migrate();

        Assert.False(_db.HasKey("star"));
        Assert.True(_db.GetBool(Flag, false));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("Previous backup detected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("bestScore", false)]
    [InlineData("saved.game", false)]
    [InlineData("bestScore", true)]
    public void Data_of_the_still_older_version_leave_everything_as_it_is_at_every_start(string olderKey, bool validFileToo)
    {
        Preferences.SetInt(olderKey, 120);
        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["star"] = "25" });
        // Without a valid file the older key stops the migration altogether, so even the backup's
        // star stays uncopied. The flag is not set either, so the second run goes the same way and
        // must again change nothing.
        if (!validFileToo)
        {
            Migrate();
            Migrate();

            Assert.Empty(_db.Writes);
            Assert.False(_db.GetBool(Flag, false));
            Assert.False(_db.HasKey("is_old_data_migrated"));
            Assert.Empty(MigrationLines());
            return;
        }

        // A valid file is the player's current data: it is copied even beside the older version's.
        LegacyFiles.Write(Folder, new Dictionary<string, string> { ["highscore"] = "40" });
        Migrate();
        Assert.Equal(40, _db.GetInt("highscore", 0));
        Assert.Equal(25, _db.GetInt("star", 0));
        Assert.True(_db.GetBool(Flag, false));
    }

    [Fact]
    public void Values_not_of_their_keys_type_are_skipped_and_named_the_rest_is_copied_and_the_flag_set()
    {
        // Only star and first_open parse. 99999999999 is a whole number but exceeds the int limit
        // of 2147483647, and "1" is not taken for a bool.
        LegacyFiles.Write(Folder, new Dictionary<string, string>
        {
            ["highscore"] = "12x34",
            ["star"] = "30",
            ["tutorial"] = "yes-please",
            ["first_open"] = "True",
            ["n_day1timestamp"] = "12.5e3",
            ["gameindex"] = "99999999999",
            ["isSkinAutoEnabledBefore_x"] = "1",
        });

        Migrate();

        // The flag is set in spite of the skipped values, so they are not tried again at the next
        // start.
        Assert.Equal([("star", "int"), ("first_open", "bool"), (Flag, "bool")], _db.Writes.Select(w => (w.Key, w.Kind)));
        // A single warning names the skipped keys together, in copy order: integers, bools, skin
        // flags, then 64-bit values.
        var warning = Assert.Single(_log.Messages(LogChannel.Warning));
        Assert.Equal(
            "[BeforeVxPDDataMigration] Not copied, the value is not of its key's type: gameindex, highscore, tutorial, isSkinAutoEnabledBefore_x, n_day1timestamp",
            warning);
        Assert.Empty(_log.Messages(LogChannel.Error));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("12x34", StringComparison.Ordinal) || e.Message.Contains("yes-please", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_throws_is_logged_without_values_the_flag_stays_unset_and_the_next_start_copies_it_all()
    {
        LegacyFiles.Write(Folder, new Dictionary<string, string> { ["savegame"] = "{\"secret\":424242}", ["star"] = "31", ["tutorial"] = "True" });
        // savegame is copied before star, so the failure comes when one value is already stored.
        _db.ThrowOn = "star";

        Migrate();

        var error = Assert.Single(_log.Messages(LogChannel.Error));
        // The message gives the key and the exception's type only, because an exception's own text
        // can contain a value, as the one from RecordingDb does.
        Assert.Equal("[BeforeVxPDDataMigration] The legacy data migration stopped while copying \"star\" (IOException); it runs again at the next start.", error);
        Assert.False(_db.GetBool(Flag, false));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("424242", StringComparison.Ordinal));

        _db.ThrowOn = null;
        _db.Writes.Clear();
        Migrate();
        // The second run does not continue from where the first stopped: savegame is written once
        // more, then the rest.
        Assert.Equal([("savegame", "string"), ("star", "int"), ("tutorial", "bool"), (Flag, "bool")], _db.Writes.Select(w => (w.Key, w.Kind)));
        Assert.True(_db.GetBool(Flag, false));
    }

    [Fact]
    public void Without_its_settings_legacy_files_are_left_for_a_later_start_and_an_install_without_them_is_migrated()
    {
        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["star"] = "25" });
        // The signature file alone, without a data file, is enough to make the migration hold
        // back.
        File.WriteAllText(LegacyFiles.SignaturePath(Folder), "x\n");

        MigrateWith(null);

        // Setting the flag now would shut out a later start that has the settings, so nothing is
        // written, not even the backup's star.
        Assert.Empty(_db.Writes);
        Assert.Single(_log.Messages(LogChannel.Error), m => m.StartsWith("[BeforeVxPDDataMigration] The legacy data files cannot be read", StringComparison.Ordinal));

        // With no legacy file left there is nothing to decrypt, so the backup can be copied
        // without settings.
        File.Delete(LegacyFiles.SignaturePath(Folder));
        MigrateWith(null);
        Assert.Equal(25, _db.GetInt("star", 0));
        Assert.True(_db.GetBool(Flag, false));
    }

    [Fact]
    public void A_missing_persistency_service_is_logged_and_nothing_escapes()
    {
        // The constructor without arguments depends on the service locator, so emptying it makes
        // the migration fail at its first need of the service.
        ServiceLocator.Instance.Destroy();

        var migration = Record.Exception(() => new BeforeVxPDDataMigration());

        Assert.Null(migration);
        Assert.Single(_log.Messages(LogChannel.Error), m => m.StartsWith("[BeforeVxPDDataMigration] The legacy data migration stopped (VxException)", StringComparison.Ordinal));
    }

    [Fact]
    public void Clear_backup_removes_the_maps_keys_and_the_key_list_and_marks_the_backup_cleared()
    {
        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["star"] = "25", ["highscore"] = "300" });
        Preferences.SetString("unrelated", "stays");
        // clearBackup works from the map this run has built, which also holds the
        // is_old_data_migrated added because no file was found.
        var migration = Migrate();

        migration.clearBackup();

        Assert.False(Preferences.HasKey("star"));
        Assert.False(Preferences.HasKey("highscore"));
        Assert.False(Preferences.HasKey("is_old_data_migrated"));
        Assert.False(Preferences.HasKey("keys-Persistence"));
        // The default of -1 tells a stored 0 from a removed key.
        Assert.Equal(0, Preferences.GetInt("usingBackup-Persistence", -1));
        Assert.Equal("stays", Preferences.GetString("unrelated"));
    }

    /// <summary>
    /// Uses the same key, vector and salt that LegacyFiles writes with, so the files can be
    /// decrypted and their signature checked.
    /// </summary>
    private BeforeVxPDDataMigration Migrate() => MigrateWith(LegacyFiles.Settings);

    private BeforeVxPDDataMigration MigrateWith(LegacyDataSettings? settings) => new(_db, Preferences, Folder, settings);

    private RecordingDb StartDb()
    {
        var db = new RecordingDb();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), db)]);
        // Drops whatever was written during loading, so the tests can compare the whole list with
        // the migration's writes.
        db.Writes.Clear();
        return db;
    }

    /// <summary>
    /// Takes entries from whichever channel, so a warning or error of the migration also breaks a
    /// test that expects a single line.
    /// </summary>
    private IEnumerable<string> MigrationLines() =>
        _log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[BeforeVxPDDataMigration]", StringComparison.Ordinal));

    private IEnumerable<string> Problems() =>
        _log.Entries.Where(e => e.Channel is LogChannel.Warning or LogChannel.Error or LogChannel.Exception).Select(e => e.Message);

    /// <summary>
    /// Puts one fault into the legacy files. The cases built from plain lines are signed correctly,
    /// so there it is the content that must be refused, not the signature.
    /// </summary>
    private void MakeInvalid(string fault, Dictionary<string, string> map)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(map);
        switch (fault)
        {
            case "cut mid-line":
                LegacyFiles.Write(Folder, map);
                Cut(LegacyFiles.DataPath(Folder), File.ReadAllBytes(LegacyFiles.DataPath(Folder)).Length / 2);
                break;
            case "cut in the second line":
                LegacyFiles.Write(Folder, [map, map]);
                // Taking 7 bytes off the end damages the second line and leaves the first whole,
                // which would expose a reader that settles for the good line.
                Cut(LegacyFiles.DataPath(Folder), File.ReadAllBytes(LegacyFiles.DataPath(Folder)).Length - 7);
                break;
            case "undecryptable line":
                LegacyFiles.Write(Folder, map);
                File.WriteAllText(LegacyFiles.DataPath(Folder), "not*base64*at*all\n");
                break;
            case "line is no JSON object":
                LegacyFiles.WritePlainLines(Folder, ["star=777001"]);
                break;
            case "line is a JSON list":
                LegacyFiles.WritePlainLines(Folder, [json, "[\"777001\"]"]);
                break;
            case "value is no text":
                LegacyFiles.WritePlainLines(Folder, ["{\"star\":777001}"]);
                break;
            case "blank line between":
                // Sign joins the lines without a separator, so the empty line leaves the signature
                // matching and has to be noticed by itself.
                LegacyFiles.WritePlainLines(Folder, [json, "", json]);
                break;
            case "missing persign":
                LegacyFiles.Write(Folder, map);
                File.Delete(LegacyFiles.SignaturePath(Folder));
                break;
            case "wrong signature":
                // One added space changes the MD5, so the signature has the right form but belongs
                // to other text.
                LegacyFiles.Write(Folder, [map], signature: LegacyFiles.Sign([json + " "]));
                break;
            case "persign of another file":
                LegacyFiles.Write(Folder, [map], signature: LegacyFiles.Sign(["{}"]));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    private static void Cut(string path, int length)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.SetLength(length);
    }

    /// <summary>The real service over the preference store, recording each typed write; one key's write can be made to fail.</summary>
    private sealed class RecordingDb() : PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])
    {
        /// <summary>
        /// Writes in call order. Kind tells which setter was called, so SetInt on "star" gives
        /// "int" whatever the legacy text looked like.
        /// </summary>
        public List<(string Key, string Kind, bool Flush)> Writes { get; } = new();

        public string? ThrowOn { get; set; }

        public override void SetString(object key, string? valueToSet, bool flush) => Record(key, "string", flush, () => base.SetString(key, valueToSet, flush));

        public override void SetInt(object key, int valueToSet, bool flush) => Record(key, "int", flush, () => base.SetInt(key, valueToSet, flush));

        public override void SetBool(object key, bool valueToSet, bool flush) => Record(key, "bool", flush, () => base.SetBool(key, valueToSet, flush));

        public override void SetLong(object key, long valueToSet, bool flush) => Record(key, "long", flush, () => base.SetLong(key, valueToSet, flush));

        public override void SetFloat(object key, float valueToSet, bool flush) => Record(key, "float", flush, () => base.SetFloat(key, valueToSet, flush));

        private void Record(object key, string kind, bool flush, Action write)
        {
            // Checked before recording, so the failing key reaches neither Writes nor the store.
            if (string.Equals(key as string, ThrowOn, StringComparison.Ordinal))
            {
                // The text carries the star and savegame numbers of the failing-write test, so
                // logging the exception's message would put 424242 into the log and fail that
                // test.
                throw new IOException("the disk is full while writing 31 and 424242");
            }

            // Recorded before the real write, so the entry is there even if the base class throws.
            Writes.Add((key.ToString()!, kind, flush));
            write();
        }
    }
}
