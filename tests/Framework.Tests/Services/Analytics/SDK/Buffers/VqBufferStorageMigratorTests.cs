/*
 * Tests the move of a line-based, encrypted analytics buffer file into the SQLite event table.
 * Typically a test writes the legacy file, lets Migrate open a store and run the migration, then
 * checks the migration state, the table rows, the meta entries and what is left of the file. The
 * move reads from the end of the file, commits rows in batches and cuts the file after a commit,
 * so rows come out newest first and an interrupted run can be resumed. Interruptions come from a
 * trigger, from the CommitFault and MigrationCheckpoint hooks, and from killing a child process.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers;

public sealed class VqBufferStorageMigratorTests : SqliteStoreTest
{
    // 2024-03-07 16:05:09 UTC.
    private static readonly DateTime Now = new(2024, 3, 7, 16, 5, 9, DateTimeKind.Utc);
    /// <summary>
    /// Now in Unix seconds: midnight of that day is 1709769600 and 16:05:09 adds 57909. Migration
    /// datelines are compared with this number, so it must change together with Now.
    /// </summary>
    private const long NowSeconds = 1709827509;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the static clock is set to Now again
    /// before each one. That undoes the one-hour shift made by the retry test.
    /// </summary>
    public VqBufferStorageMigratorTests()
    {
        LegacyPath = Folder.File("velmor_analytics_buffer");
        DateTimeUtils.Provider = new DebuggableDateTimeProvider { UtcNow = Now };
    }

    private string LegacyPath { get; }

    /// <summary>
    /// Lines that cannot be read as records are moved to this file beside the legacy one. Tests
    /// without damaged lines check that it does not exist.
    /// </summary>
    private string UnreadablePath => LegacyPath + ".unreadable";

    /// <summary>
    /// Encryption pads with random bytes, so two calls with the same name give different text. A
    /// test that later compares line text has to keep the result instead of calling this again.
    /// </summary>
    private string Line(string name) => Cipher.Encrypt(Record(name).ToJson());

    /// <summary>
    /// No byte order mark is written, so the first line starts at byte 0 and an empty text gives a
    /// file of length 0.
    /// </summary>
    private void WriteLegacy(string text) => File.WriteAllText(LegacyPath, text, new UTF8Encoding(false));

    private void WriteLegacyLines(IEnumerable<string> lines) => WriteLegacy(string.Concat(lines.Select(l => l + "\n")));

    /// <summary>
    /// Opens a store, runs the migration and returns the store for inspection. An empty legacyPath
    /// stands for the test's own file, while null is passed on to the store as null. The before
    /// callback runs after Initialize and just ahead of the migration, so a hook set there does not
    /// see the commits or steps of the opening itself.
    /// </summary>
    private VqBufferStorageSqlite Migrate(string? legacyPath = "", string? nullLiteral = null, Action<VqBufferStorageSqlite>? before = null)
    {
        var store = new VqBufferStorageSqlite(DbPath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv, nullLiteral);
        Track(store);
        Assert.True(store.Initialize());
        store.SetLegacyBufferFilePath(legacyPath == "" ? LegacyPath : legacyPath);
        before?.Invoke(store);
        store.RunMigrationIfNecessary();
        return store;
    }

    [Fact]
    public void Lines_a_b_c_become_rows_c_b_a_and_the_file_is_left_empty()
    {
        var lines = new[] { Line("A"), Line("B"), Line("C") };
        WriteLegacyLines(lines);
        LogEverything();

        var store = Migrate();

        Assert.Equal(VqBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal(["C", "B", "A"], StoredNames());
        // Row 1 holds the last line of the file, with exactly its old text. A line that was
        // decrypted and encrypted again would differ because of the random padding, so this also
        // shows that the text is moved as it stands.
        Assert.Equal(lines[2], Scalar("SELECT data FROM vqevent WHERE vqevent_id = 1"));
        Assert.Equal(NowSeconds, Scalar("SELECT dateline_utc FROM vqevent WHERE vqevent_id = 1"));
        Assert.True(File.Exists(LegacyPath));
        Assert.Equal(0, new FileInfo(LegacyPath).Length);
        var meta = new VqBufferMeta(store);
        Assert.True(meta.IsMigrationSuccess());
        Assert.Equal(NowSeconds, meta.GetMigrationDatelineUtc());
        Assert.Equal(3, meta.GetMigratedEventCount());
        Assert.True(Log.Contains("Legacy Buffer Shrink Behavior: After100LinesCaptured"));
        Assert.True(Log.Contains("Beginning for migration..."));
        Assert.True(Log.Contains("with total '3' lines and valid events: '3'."));
        Assert.True(Log.Contains("Migration completed."));
        Assert.Empty(Errors);
        Assert.False(File.Exists(UnreadablePath));
    }

    /// <summary>
    /// Forms of a line that carries no event. EncryptedNull decrypts to the JSON word null,
    /// EncryptedEmptyText to no characters at all, and ConfiguredLiteral is recognised by its text
    /// through the store's nullLiteral argument.
    /// </summary>
    public enum Skipped
    {
        BlankLine,
        EncryptedNull,
        EncryptedEmptyText,
        ConfiguredLiteral,
    }

    [Theory]
    [InlineData(Skipped.BlankLine)]
    [InlineData(Skipped.EncryptedNull)]
    [InlineData(Skipped.EncryptedEmptyText)]
    [InlineData(Skipped.ConfiguredLiteral)]
    public void Blank_lines_and_null_records_are_skipped_and_not_counted(Skipped kind)
    {
        // ISO 10126 padding is random: every encryption of a null record is another line.
        var literal = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        // The literal is handed to the store in all four cases, but only the last case also writes
        // it to the file.
        var skipped = kind switch
        {
            Skipped.BlankLine => "  \t ",
            Skipped.EncryptedNull => Cipher.Encrypt("null"),
            Skipped.EncryptedEmptyText => EncryptRaw(""),
            _ => literal,
        };
        // The encrypted null at the end is the first line the migration meets, so each case also
        // starts on a skipped line. Of four lines, two are counted.
        WriteLegacyLines([Line("A"), skipped, Line("B"), Cipher.Encrypt("null")]);

        var store = Migrate(nullLiteral: literal);

        Assert.Equal(VqBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal(["B", "A"], StoredNames());
        Assert.Equal(2, store.Meta.GetMigratedEventCount());
        Assert.Equal(0, new FileInfo(LegacyPath).Length);
        Assert.False(File.Exists(UnreadablePath));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each kind fails at a different stage: decoding the text, decrypting with the right key, or
    /// reading the plain text as a record. Whatever the stage, the line must go to the unreadable
    /// file, the older lines behind it must still move, and the state must still be Success.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("other key")]
    [InlineData("not a record")]
    [InlineData("cut line")]
    public void A_line_that_is_no_record_is_set_aside_unlogged_and_the_older_lines_still_move(string kind)
    {
        var other = new RijndaelConverter("00112233445566778899aabbccddeeff", AnalyticsTestSettings.Iv);
        // The user name is planted in the damaged line, in plain or encrypted form, so that the
        // log can be searched for it afterwards.
        var whole = Line("secret-user");
        var corrupt = kind switch
        {
            "other key" => other.Encrypt(Record("secret-user").ToJson()),
            "not a record" => Cipher.Encrypt("{\"t\":1,\"u\":\"secret-user\"}"),
            "cut line" => whole[..(whole.Length / 2)],
            _ => "secret-user not base64 at all!",
        };
        WriteLegacyLines([Line("A"), corrupt, Line("B"), "second damaged line"]);
        LogEverything();

        var store = Migrate();

        Assert.Equal(VqBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal(["B", "A"], StoredNames());
        Assert.Equal(2, store.Meta.GetMigratedEventCount());
        Assert.Equal(0, new FileInfo(LegacyPath).Length);

        // Read from the end: the line nearest the end is set aside first.
        Assert.Equal(["second damaged line", corrupt], File.ReadAllLines(UnreadablePath));
        // Neither the raw line nor its decrypted content may reach the log. The error message
        // names just the file that the line was put into, once for each of the two damaged lines.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(corrupt, StringComparison.Ordinal) || e.Message.Contains("secret-user", StringComparison.Ordinal));
        Assert.Equal(2, Errors.Count(m => m.Contains("A legacy buffer line that is no record was set aside in 'velmor_analytics_buffer.unreadable'.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Reading from the end, the attempt meets E, D, the blank line and then C, where the trigger
    /// aborts. The log therefore speaks of 4 lines while 2 events are counted. The rows already
    /// inserted are kept, and the file is cut behind C, so the refused line is the first one the
    /// next attempt reads.
    /// </summary>
    [Fact]
    public void A_failed_insert_fails_the_attempt_behind_it_and_the_next_start_moves_the_rest_once()
    {
        var lines = new[] { Line("A"), Line("B"), Line("C"), "   ", Line("D"), Line("E") };
        WriteLegacyLines(lines);
        var first = OpenStore();

        // The table refuses C, as a full disk would.
        Execute("CREATE TRIGGER refuse BEFORE INSERT ON vqevent WHEN NEW.data = '" + lines[2] + "' BEGIN SELECT RAISE(ABORT, 'refused'); END");
        first.SetLegacyBufferFilePath(LegacyPath);
        first.RunMigrationIfNecessary();

        Assert.Equal(VqBufferSqliteMigrationState.Failure, first.MigrationState);
        Assert.Equal(["E", "D"], StoredNames());
        // The blank line has gone together with D and E, and C is still complete with its newline.
        // A cut one line too early would lose C, and one too late would store D twice.
        Assert.Equal(lines[0] + "\n" + lines[1] + "\n" + lines[2] + "\n", File.ReadAllText(LegacyPath));
        Assert.False(first.Meta.IsMigrationSuccess());
        Assert.Equal(2, first.Meta.GetMigratedEventCount());
        Assert.Equal(NowSeconds, first.Meta.GetMigrationDatelineUtc());
        Assert.Contains(Errors, m => m.Contains("Migration has failed and took: ", StringComparison.Ordinal) && m.Contains("after total '4' lines.", StringComparison.Ordinal));
        Assert.Contains(Errors, m => m.EndsWith("Migration has failed.", StringComparison.Ordinal));
        // The first store is closed before the trigger is dropped and the second store opens the
        // same database.
        first.Dispose();

        Execute("DROP TRIGGER refuse");
        Log.Clear();
        LogEverything();
        // The clock moves on by an hour so that the dateline of the second attempt, NowSeconds +
        // 3600, can be told from the one recorded by the failed attempt.
        DateTimeUtils.Provider = new DebuggableDateTimeProvider { UtcNow = Now.AddHours(1) };
        var second = Migrate();

        Assert.True(Log.Contains("Last migration attempt failed at timestamp: " + NowSeconds + ". We are going to try again."));
        Assert.Equal(VqBufferSqliteMigrationState.Success, second.MigrationState);
        Assert.Equal(["E", "D", "C", "B", "A"], StoredNames());
        // The count belongs to the latest attempt and is not a running total: the table has 5
        // rows, but this run moved C, B and A.
        Assert.Equal(3, second.Meta.GetMigratedEventCount());
        Assert.Equal(NowSeconds + 3600, second.Meta.GetMigrationDatelineUtc());
        Assert.Equal(0, new FileInfo(LegacyPath).Length);
    }

    /// <summary>
    /// Shows why the file may be cut only after a successful commit. The first batch moves R250 to
    /// R151 and leaves 150 lines. The second batch, R150 to R51, is rolled back, so its lines must
    /// still be in the file for the next start.
    /// </summary>
    [Fact]
    public void A_failed_commit_keeps_its_lines_in_the_file_and_nothing_is_moved_twice()
    {
        WriteLegacyLines(Enumerable.Range(1, 250).Select(i => Line("R" + i)));
        var commits = 0;

        // The first cut's commit goes through, the second's fails and rolls its hundred rows back.
        var first = Migrate(before: store => store.CommitFault = () => ++commits == 2);

        Assert.Equal(VqBufferSqliteMigrationState.Failure, first.MigrationState);
        Assert.Equal(Enumerable.Range(151, 100).Reverse().Select(i => "R" + i), StoredNames());
        Assert.Equal(100, first.Meta.GetMigratedEventCount());
        Assert.Equal(150, File.ReadAllLines(LegacyPath).Length);
        first.Dispose();

        var second = Migrate();
        Assert.Equal(VqBufferSqliteMigrationState.Success, second.MigrationState);
        // An exact sequence is compared, so a lost, repeated or misplaced record would fail here.
        // The second run appends R150 down to R1 behind the hundred rows of the first.
        Assert.Equal(Enumerable.Range(1, 250).Reverse().Select(i => "R" + i), StoredNames());
    }

    [Fact]
    public void A_250_line_file_is_cut_after_100_and_200_lines_and_to_nothing_at_the_end()
    {
        var lines = Enumerable.Range(1, 250).Select(i => Line("R" + i)).ToList();
        WriteLegacyLines(lines);
        // Byte offset at which a line starts, counted from 1. Encrypted lines are base64, thus one
        // byte for each character, and each ends with one newline byte. OffsetOfLine(151) is the
        // size of the file when the first 150 lines remain.
        long OffsetOfLine(int number) => lines.Take(number - 1).Sum(l => (long)l.Length + 1);
        var cuts = new List<long>();

        // The checkpoint is called synchronously inside the migration, so the length seen at
        // "shrunk" is the file size right after that cut.
        var store = Migrate(before: s => s.MigrationCheckpoint = step =>
        {
            if (step == "shrunk")
            {
                cuts.Add(new FileInfo(LegacyPath).Length);
            }
        });

        Assert.Equal(VqBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal([OffsetOfLine(151), OffsetOfLine(51), 0L], cuts);
        Assert.Equal(250, store.Meta.GetMigratedEventCount());
        Assert.Equal(lines.AsEnumerable().Reverse().Select(l => Event.FromJson(Cipher.Decrypt(l)).d!["ev"]), StoredNames());
    }

    public static TheoryData<string> Shapes => new()
    {
        "final newline",
        "no final newline",
        "long lines",
        "crlf",
        "blank lines around",
        "one line without newline",
    };

    /// <summary>
    /// Reading backwards has to find line borders itself, so the shapes vary what lies around them:
    /// a missing last newline, lines longer than the read buffer, carriage returns, and runs of
    /// blank lines at both ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_line_is_read_whole_whatever_the_shape_of_the_file(string shape)
    {
        var names = new List<string> { "A", "B", "C" };
        string text;
        switch (shape)
        {
            case "no final newline":
                text = Line("A") + "\n" + Line("B") + "\n" + Line("C");
                break;
            case "long lines":
                // Lines of about 2, 5 and 11 KB around short ones: the buffer doubles more than once.
                names = ["A", "long1", "B", "long2", "long3", "C"];
                // The filler lengths of 1500, 4000 and 8000 characters grow by about a third in
                // base64, which gives the sizes named above.
                text = string.Concat(names.Select(n => (n.StartsWith("long", StringComparison.Ordinal) ? LongLine(n, n switch { "long1" => 1500, "long2" => 4000, _ => 8000 }) : Line(n)) + "\n"));
                break;
            case "crlf":
                text = string.Concat(names.Select(n => Line(n) + "\r\n"));
                break;
            case "blank lines around":
                text = "\n\n" + Line("A") + "\n\n\n" + Line("B") + "\n" + Line("C") + "\n\n";
                break;
            case "one line without newline":
                names = ["A"];
                text = Line("A");
                break;
            default:
                text = string.Concat(names.Select(n => Line(n) + "\n"));
                break;
        }

        WriteLegacy(text);
        var store = Migrate();

        Assert.Equal(VqBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal(names.AsEnumerable().Reverse(), StoredNames());
        Assert.Equal(0, new FileInfo(LegacyPath).Length);
        // A line joined to its neighbour or read in part would not decode as a record and would be
        // reported, so an empty error list also speaks for whole lines.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A file with nothing to move still counts as a finished migration, and its blank lines are
    /// cut away like other lines that have been read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n\n")]
    public void A_file_without_records_migrates_nothing_with_success(string text)
    {
        WriteLegacy(text);
        var store = Migrate();

        Assert.Equal(VqBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal(0, RowCount());
        Assert.Equal(0, new FileInfo(LegacyPath).Length);
    }

    /// <summary>
    /// With a null path the attempt is recorded as a failure with its time and a count of 0, so the
    /// next start reports that failure and tries again. Compare the next test, where a path is set
    /// but the file is absent.
    /// </summary>
    [Fact]
    public void Without_a_legacy_path_each_start_fails_with_count_0()
    {
        LogEverything();
        var first = Migrate(legacyPath: null);
        Assert.Equal(VqBufferSqliteMigrationState.Failure, first.MigrationState);
        Assert.True(Log.Contains("Legacy Buffer is not exists. Migration is not needed."));
        Assert.Equal(0, first.Meta.GetMigratedEventCount());
        Assert.False(first.Meta.IsMigrationSuccess());
        first.Dispose();

        var second = Migrate(legacyPath: null);
        Assert.Equal(VqBufferSqliteMigrationState.Failure, second.MigrationState);
        Assert.True(Log.Contains("Last migration attempt failed at timestamp: " + NowSeconds));
    }

    [Fact]
    public void A_legacy_path_without_a_file_decides_nothing_and_records_nothing()
    {
        var store = Migrate();

        Assert.Equal(VqBufferSqliteMigrationState.NotInitialized, store.MigrationState);
        Assert.Contains("Legacy Buffer migration requested but the buffer file is not exists.", Assert.Single(Errors));
        // No meta row with a migration name exists, so a later start will not take this one for a
        // failed attempt.
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM meta WHERE name LIKE 'migrat%'"));
    }

    /// <summary>
    /// NewStore gives a store on which Initialize has not been called. The migration must refuse to
    /// run and leave the legacy line where it is.
    /// </summary>
    [Fact]
    public void A_store_that_is_not_open_runs_no_migration()
    {
        WriteLegacyLines([Line("A")]);
        var store = NewStore();
        store.SetLegacyBufferFilePath(LegacyPath);
        store.RunMigrationIfNecessary();

        Assert.Equal(VqBufferSqliteMigrationState.NotInitialized, store.MigrationState);
        Assert.Contains("Cannot run migration because Sqlite is not ready.", Assert.Single(Errors));
        Assert.Single(File.ReadAllLines(LegacyPath));
    }

    /// <summary>
    /// The dateline is read as UTC and written in US format whatever the culture of the machine.
    /// The maximum long lies beyond what DateTime can hold, so the plain number is logged instead,
    /// with one error, and the start still counts as already migrated.
    /// </summary>
    [Theory]
    [InlineData(NowSeconds, "3/7/2024 4:05:09 PM")]
    [InlineData(1709769600L, "3/7/2024 12:00:00 AM")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void After_a_success_the_next_start_names_its_time_in_us_english_and_moves_nothing(long dateline, string text)
    {
        WriteLegacyLines([Line("A")]);
        Migrate().Dispose();
        // The value is written as UTF-8 digits, the form in which the meta table keeps its
        // numbers.
        Execute("UPDATE meta SET value = @value WHERE name = 'migration_dateline_utc'", ("@value", Encoding.UTF8.GetBytes(dateline.ToString(CultureInfo.InvariantCulture))));
        // A line that arrives after the success must stay in the file: the recorded success
        // decides, not whether the file has content.
        WriteLegacyLines([Line("late")]);
        LogEverything();

        var store = Migrate();

        Assert.Equal(VqBufferSqliteMigrationState.AlreadyMigrated, store.MigrationState);
        Assert.Contains(Log.Messages(LogChannel.Log), m => m.EndsWith("Migration was completed previously at the timestamp: " + text, StringComparison.Ordinal));
        Assert.Equal(["A"], StoredNames());
        Assert.Single(File.ReadAllLines(LegacyPath));
        Assert.Equal(dateline == long.MaxValue ? 1 : 0, Errors.Count(m => m.Contains("Migration dateline conversion to DateTime has failed with an exception: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Steps and the occurrence at which to stop. The points lie inside a batch, at its last
    /// insert, between commit and cut, after the cut, and around the damaged line, so each kind of
    /// half-finished state is covered.
    /// </summary>
    public static TheoryData<string, int> StopPoints => new()
    {
        { "inserted", 1 },
        { "inserted", 99 },
        { "inserted", 100 },
        { "committed", 1 },
        { "shrunk", 1 },
        { "inserted", 101 },
        { "set-aside", 1 },
        { "inserted", 180 },
        { "committed", 2 },
        { "shrunk", 2 },
        { "committed", 3 },
    };

    /// <summary>
    /// The files are copied as they stand at a step, as a process that died there would leave them, and a new
    /// start on the copies finishes the move: no record is lost, and at most the lines since the last cut come twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(StopPoints))]
    public void A_migration_stopped_at_any_step_loses_no_record(string step, int occurrence)
    {
        var names = Enumerable.Range(1, 230).Select(i => "R" + i).ToList();
        var lines = names.Select(Line).ToList();
        // Index 60 puts the damaged line between R60 and R61. Read from the end it comes after 170
        // good lines, so it falls in the second batch: "inserted" 101 stops before it is set aside
        // and "inserted" 180 after.
        lines.Insert(60, "damaged line");
        WriteLegacyLines(lines);
        var crash = new TempFolder("tumbra-crash");
        var crashLegacy = Path.Combine(crash.Path, "velmor_analytics_buffer");
        var seen = 0;
        try
        {
            Migrate(before: s => s.MigrationCheckpoint = at =>
            {
                // The counter goes up only for the wanted step, and equality makes the copy happen
                // once. The migration on the original files then runs on to its end.
                if (at == step && ++seen == occurrence)
                {
                    // The rollback journal has to be copied with the database. With it, SQLite
                    // undoes the pages of an unfinished transaction when the copy is opened;
                    // without it, the copy could hold half a batch.
                    foreach (var suffix in new[] { "", ".db", ".db-journal", ".unreadable" })
                    {
                        if (File.Exists(LegacyPath + suffix))
                        {
                            File.Copy(LegacyPath + suffix, crashLegacy + suffix);
                        }
                    }
                }
            });
            // Guards against a stop point that is not reached, in which case nothing would have
            // been copied and the rest would test nothing.
            Assert.True(seen >= occurrence, "the step comes " + seen + " times");

            var resumed = NewStore(crashLegacy + ".db");
            Assert.True(resumed.Initialize());
            resumed.SetLegacyBufferFilePath(crashLegacy);
            resumed.RunMigrationIfNecessary();

            Assert.Equal(VqBufferSqliteMigrationState.Success, resumed.MigrationState);
            var stored = resumed.PrepareNextEventsForSending(1000).Select(r => r.Value.d!["ev"]!).ToList();
            Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), stored.Distinct().OrderBy(n => n, StringComparer.Ordinal));
            // The worst case is a stop between commit and cut: up to 100 lines are both in the
            // table and in the file and are stored again. The limit of 1000 in the query above
            // lies well over the 330 rows this can give.
            Assert.InRange(stored.Count - names.Count, 0, 100);
            Assert.Equal(0, new FileInfo(crashLegacy).Length);
            // Checks that the line is present, not how often, because a run stopped after setting
            // it aside but before the cut reads it again.
            Assert.Contains("damaged line", File.ReadAllLines(crashLegacy + ".unreadable"));
            resumed.Dispose();
        }
        finally
        {
            crash.Dispose();
        }
    }

    /// <summary>
    /// Unlike the copied files of the previous test, this ends a real process, so a kill can fall
    /// anywhere between two steps. The rounds share one folder, so each goes on from what the last
    /// one left.
    /// </summary>
    [Fact]
    public void A_migration_killed_again_and_again_in_a_child_process_loses_no_record()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Tumbra.AnalyticsBufferMigrator.dll");
        Assert.True(File.Exists(tool), "the migration tool is built beside the tests");
        const int count = 2000;
        using (var writer = new EncryptedLocalWriter(LegacyPath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv))
        {
            for (var i = 1; i <= count; i++)
            {
                writer.WriteLine(Record("R" + i).ToJson());
            }
        }

        // The fixed seed repeats the same step counts in each run, though the exact moment of a
        // kill still depends on timing.
        var random = new Random(7505);
        var kills = 0;
        for (var round = 0; round < 6; round++)
        {
            if (RunMigratorAndKill(tool, random.Next(1, 1200)))
            {
                kills++;
            }

            // Whatever the moment, every record is in the table or still in the file.
            var inFile = ReadLegacyNames();
            var inTable = StoredNames();
            // Duplicates are allowed at this point, since a record may be in both places between
            // commit and cut. Except lists only names that are in neither.
            Assert.Empty(Enumerable.Range(1, count).Select(i => "R" + i).Except(inFile.Concat(inTable!)));
        }

        var store = Migrate();
        // The child may have finished in one of the rounds, and then this start finds the work
        // done.
        Assert.Contains(store.MigrationState, new[] { VqBufferSqliteMigrationState.Success, VqBufferSqliteMigrationState.AlreadyMigrated });
        var stored = StoredNames();
        Assert.Equal(count, stored.Distinct().Count());
        // Each kill can repeat at most one batch of 100 lines, so the allowance grows with the
        // number of kills. With no kill at all, no duplicate is accepted.
        Assert.InRange(stored.Count - count, 0, 100 * kills);
        Assert.Equal(0, new FileInfo(LegacyPath).Length);
    }

    /// <summary>Starts the migration tool on the test folder and kills it after <paramref name="steps"/> reported steps; false when it finished first.</summary>
    private bool RunMigratorAndKill(string tool, int steps)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [tool, Folder.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[AnalyticsSettings.KeyVariable] = AnalyticsTestSettings.KeyHex;
        start.Environment[AnalyticsSettings.IvVariable] = AnalyticsTestSettings.IvHex;
        using var child = System.Diagnostics.Process.Start(start)!;
        // Error output is redirected, so it must be read as well: a child that fills the pipe
        // would block and report no further steps.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        try
        {
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            for (var seen = 0; seen < steps; seen++)
            {
                // The tool prints one line for each step and a line starting with "state" at the
                // end. That line, or the end of the output, means there is nothing left to kill.
                var line = child.StandardOutput.ReadLine();
                if (line == null || line.StartsWith("state", StringComparison.Ordinal))
                {
                    return false;
                }
            }

            child.Kill();
            return true;
        }
        finally
        {
            // The child must be gone before the caller opens the files it was writing. If it has
            // not ended after a minute, it is killed here.
            if (!child.WaitForExit(60000))
            {
                child.Kill();
            }
        }
    }

    /// <summary>
    /// Reads what is still in the file through the ordinary decrypting reader. A line that was cut
    /// in the middle would not parse and would fail the test here.
    /// </summary>
    private List<string> ReadLegacyNames()
    {
        var names = new List<string>();
        using var reader = new EncryptedLocalReader(LegacyPath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            names.Add(Event.FromJson(line).d!["ev"]!);
        }

        return names;
    }

    private string LongLine(string name, int filler)
    {
        var record = Record(name);
        record.p!["filler"] = new string('x', filler);
        return Cipher.Encrypt(record.ToJson());
    }

    /// <summary>
    /// Encrypts directly with AES-CBC and ISO 10126 padding, without going through Cipher. Padding
    /// adds at least one byte, so even an empty text gives one full block of 16 bytes, which is 24
    /// base64 characters.
    /// </summary>
    private static string EncryptRaw(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromHexString(AnalyticsTestSettings.KeyHex);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), AnalyticsTestSettings.Iv, PaddingMode.ISO10126));
    }
}
