/*
 * Tests the SQLite event store: opening and upgrading the file, inserting, selecting and deleting
 * rows, transactions, and behaviour on damaged data. OpenStore gives a store ready for use and
 * NewStore one that still needs Initialize. Results are checked twice over, through the store's
 * own calls and through a separate connection (Scalar, RowCount, StoredNames) that sees committed
 * data only. Failing operations are expected to log and return false, null, zero or nothing
 * instead of throwing, so many tests end with a check of Errors.
 */
using System.Text;
using Tumbra.Engine;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers;

public sealed class VqBufferStorageSqliteTests : SqliteStoreTest
{
    private const string NewInstall = "Possibly a new install. Sqlite Buffer schema should be up to date.";
    private const string UpToDate = "Sqlite Buffer is up to date.";

    /// <summary>
    /// Collects the SQL that the store runs from this call on; the returned list keeps filling
    /// while the test goes on. Splitting at white space and joining with single spaces makes the
    /// comparison independent of line breaks and indents in the statements.
    /// </summary>
    private List<string> Statements(VqBufferStorageSqlite store)
    {
        var statements = new List<string>();
        store.StatementExecuting += sql => statements.Add(string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        return statements;
    }

    [Fact]
    public void A_new_file_gets_both_tables_and_revision_1_and_the_next_opening_finds_it_up_to_date()
    {
        LogEverything();
        var store = OpenStore();
        Assert.True(File.Exists(DbPath));
        Assert.Equal(2L, Scalar("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('vqevent', 'meta')"));
        Assert.Equal(1, store.Meta.GetRevision());
        // The meta table keeps numbers as UTF-8 text in a blob, so revision 1 is stored as the
        // character 1.
        Assert.Equal("1", Encoding.UTF8.GetString((byte[])Scalar("SELECT value FROM meta WHERE name = 'revision'")!));
        Assert.True(Log.Contains(NewInstall));
        Assert.False(Log.Contains(UpToDate));
        Assert.True(store.IsReady());
        Assert.Equal("Open", store.GetStateString());
        store.Dispose();
        Assert.False(store.IsReady());

        // The log is emptied so that the messages of the first opening cannot satisfy or spoil the
        // checks on the second.
        Log.Clear();
        OpenStore();
        Assert.True(Log.Contains(UpToDate));
        Assert.False(Log.Contains(NewInstall));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A file from a higher revision is not refused: one error is logged, reading and writing go
    /// on, and the stored revision stays at 2 instead of being lowered to 1.
    /// </summary>
    [Fact]
    public void A_revision_above_the_code_is_reported_and_the_store_is_used_unchanged()
    {
        var first = OpenStore();
        first.Meta.SetRevision(2);
        first.Dispose();

        LogEverything();
        var store = OpenStore();
        Assert.Contains("Sqlite Buffer version higher than the code version. Database=2, Code=1", Errors.Single());
        Assert.Equal(2, store.Meta.GetRevision());
        Assert.True(store.InsertEvent(Record("A")));
        Assert.Equal(["A"], store.PrepareNextEventsForSending(10).Select(r => r.Value.d!["ev"]));
        Assert.Equal("2", Encoding.UTF8.GetString((byte[])Scalar("SELECT value FROM meta WHERE name = 'revision'")!));
    }

    /// <summary>
    /// The ladder includes the target itself, so from -1 to 1 there are three steps: -1, 0 and 1.
    /// The tables already exist from the first opening, and the empty error list shows that the
    /// steps can run over them.
    /// </summary>
    [Fact]
    public void A_revision_below_the_code_climbs_the_ladder_step_by_step_and_stores_the_code_revision()
    {
        var first = OpenStore();
        first.Meta.SetRevision(-1);
        first.Dispose();

        LogEverything();
        var store = OpenStore();
        var steps = Log.Messages(LogChannel.Log).Where(m => m.Contains("Upgrading database from to: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, steps.Count);
        Assert.EndsWith("Upgrading database from to: -1, target=1", steps[0]);
        Assert.EndsWith("Upgrading database from to: 0, target=1", steps[1]);
        Assert.EndsWith("Upgrading database from to: 1, target=1", steps[2]);
        Assert.True(Log.Contains("Upgrade database has completed to=1"));
        // A new VqBufferMeta is used so that the revision is looked up through a separate object
        // and not through the store's own Meta.
        Assert.Equal(1, new VqBufferMeta(store).GetRevision());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_next_events_come_oldest_first_marked_in_progress_by_one_update_and_come_again_next_time()
    {
        var store = OpenStore();
        foreach (var name in new[] { "A", "B", "C" })
        {
            Assert.True(store.InsertEvent(Record(name)));
        }

        // A row's data is the record's JSON under the analytics cipher: the form of a legacy buffer line.
        var firstData = (string)Scalar("SELECT data FROM vqevent ORDER BY vqevent_id LIMIT 1")!;
        Assert.Equal("A", Event.FromJson(Cipher.Decrypt(firstData)).d!["ev"]);

        var statements = Statements(store);
        var rows = store.PrepareNextEventsForSending(10);

        Assert.Equal(["A", "B", "C"], rows.Select(r => r.Value.d!["ev"]));
        Assert.Equal(rows.Select(r => r.EventId).Order(), rows.Select(r => r.EventId));
        // The rows show the flag as it was when they were selected, before the update set it. The
        // second call below therefore is the first to report true.
        Assert.All(rows, r => Assert.False(r.InCompleteProgress));
        Assert.All(rows, r => Assert.InRange(r.DatelineUtc, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 600, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5));
        var update = Assert.Single(statements, s => s.StartsWith("UPDATE", StringComparison.Ordinal));
        // One statement marks the whole selection, with one parameter for each id, instead of one
        // update for each row.
        Assert.Equal("UPDATE vqevent SET in_progress = 1 WHERE vqevent_id IN (@id0, @id1, @id2)", update);
        Assert.Equal(3L, Scalar("SELECT COUNT(*) FROM vqevent WHERE in_progress = 1"));

        // The in-progress flag does not hide a row from selection. A row comes back until it is
        // deleted, so an event whose sending was interrupted is offered again.
        var again = store.PrepareNextEventsForSending(2);
        Assert.Equal(["A", "B"], again.Select(r => r.Value.d!["ev"]));
        Assert.All(again, r => Assert.True(r.InCompleteProgress));

        Assert.True(store.Delete(again[0]));
        // The row has just been deleted, so no row matches the id and the result is false, without
        // an error in the log.
        Assert.False(store.DeleteById(again[0].EventId));
        Assert.Equal(["B", "C"], StoredNames());
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_table_gives_nothing_and_runs_no_update()
    {
        var store = OpenStore();
        // Listening starts after the opening, so the schema statements are not in the list and the
        // select can be compared as the one statement run.
        var statements = Statements(store);

        Assert.Empty(store.PrepareNextEventsForSending(10));
        Assert.Equal(["SELECT * FROM vqevent ORDER BY vqevent_id ASC LIMIT @limit"], statements);
        Assert.Empty(Errors);
    }

    public enum Damage
    {
        NotBase64,
        OtherKey,
        JsonNull,
        NotARecord,
        EmptyText,
        NullData,
    }

    /// <summary>
    /// Unreadable rows must be removed and not just skipped, because selection starts at the lowest
    /// id and would meet them again on each call.
    /// </summary>
    [Theory]
    [InlineData(Damage.NotBase64)]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.JsonNull)]
    [InlineData(Damage.NotARecord)]
    [InlineData(Damage.EmptyText)]
    [InlineData(Damage.NullData)]
    public void Rows_that_do_not_read_as_records_are_logged_by_id_deleted_and_counted_so_they_never_hold_the_head(Damage damage)
    {
        // This has to happen before OpenStore, which keeps a table that is already there;
        // otherwise the inserts of NULL below would be refused.
        if (damage == Damage.NullData)
        {
            // Only a table made without the NOT NULL constraint can hold a NULL record.
            Execute("CREATE TABLE vqevent (vqevent_id INTEGER PRIMARY KEY, data BLOB, in_progress INTEGER DEFAULT 0, dateline_utc INTEGER DEFAULT 0)");
        }

        var store = OpenStore();
        var other = new RijndaelConverter("00112233445566778899aabbccddeeff", AnalyticsTestSettings.Iv);
        var secret = "{\"t\":1,\"u\":\"secret-user\"}";
        object? data = damage switch
        {
            Damage.NotBase64 => "secret-user not base64!",
            Damage.OtherKey => other.Encrypt(Record("secret-user").ToJson()),
            Damage.JsonNull => Cipher.Encrypt("null"),
            Damage.NotARecord => Cipher.Encrypt(secret),
            Damage.EmptyText => "",
            _ => null,
        };

        // Ten damaged rows at the head fill a selection of ten: without their removal nothing behind them would ever come.
        for (var i = 0; i < 10; i++)
        {
            Execute("INSERT INTO vqevent (data) VALUES (@data)", ("@data", data));
        }

        Assert.True(store.InsertEvent(Record("A")));
        Assert.True(store.InsertEvent(Record("B")));

        // The first call selects the ten damaged rows, deletes them and returns nothing. It does
        // not go on to fill up with the good rows behind them, which come with the next call.
        Assert.Empty(store.PrepareNextEventsForSending(10));
        Assert.Equal(2, RowCount());
        for (var id = 1; id <= 10; id++)
        {
            Assert.Contains(Errors, m => m.Contains("Buffer row " + id + " ", StringComparison.Ordinal));
        }

        Assert.Single(Log.Messages(LogChannel.Warning), m => m.Contains("Deleted 10 unreadable rows from the Sqlite Buffer.", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("secret-user", StringComparison.Ordinal));
        // The empty and the null case are left out because a search for an empty text succeeds in
        // every message.
        if (data is string { Length: > 0 } text)
        {
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(text, StringComparison.Ordinal));
        }

        Log.Clear();
        var rows = store.PrepareNextEventsForSending(10);
        Assert.Equal(["A", "B"], rows.Select(r => r.Value.d!["ev"]));
        // The good rows keep the ids 11 and 12 that they got behind the ten damaged ones.
        Assert.Equal([11L, 12L], rows.Select(r => r.EventId));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Begin does not nest: the second call joins the open transaction and the first commit ends
    /// it. Commit and rollback with no open transaction change nothing and log no error.
    /// </summary>
    [Fact]
    public void Begin_twice_and_commit_once_make_one_transaction_and_a_second_commit_does_nothing()
    {
        var store = OpenStore();
        store.BeginTransaction();
        store.BeginTransaction();
        Assert.True(store.InsertEvent(Record("A")));
        Assert.True(store.InsertEvent(Record("B")));

        // Another connection sees nothing of an open transaction.
        Assert.Equal(0, RowCount());
        store.CommitTransaction();
        Assert.Equal(["A", "B"], StoredNames());

        // Nothing is open any more, so the rollback after this second commit must not take back A
        // and B.
        store.CommitTransaction();
        store.RollbackTransaction();
        Assert.Equal(["A", "B"], StoredNames());

        store.BeginTransaction();
        Assert.True(store.InsertEvent(Record("C")));
        store.RollbackTransaction();
        Assert.Equal(["A", "B"], StoredNames());
        // Outside a transaction an insert is committed by itself, so the other connection sees D
        // at once.
        Assert.True(store.InsertEvent(Record("D")));
        Assert.Equal(["A", "B", "D"], StoredNames());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The batch command outlives several transactions. On each Execute it must belong to the
    /// transaction that is open at that moment, or to none, and not to the state at the time it was
    /// prepared.
    /// </summary>
    [Fact]
    public void A_command_prepared_before_the_transaction_runs_inside_it_and_inside_the_next_one()
    {
        var store = OpenStore();
        using var batch = store.PrepareEventBatchInsert();

        store.BeginTransaction();
        batch.SetEvent(Record("A"), 10);
        Assert.Equal(1, batch.Execute());
        store.RollbackTransaction();
        Assert.Equal(0, RowCount());

        // Committed and begun again, as a long run of inserts does.
        store.BeginTransaction();
        batch.SetEvent(Record("B"), 11);
        Assert.Equal(1, batch.Execute());
        store.CommitTransaction();
        store.BeginTransaction();
        batch.SetEvent(Record("C"), 12);
        Assert.Equal(1, batch.Execute());
        // B is committed, while C is still in the open transaction and hidden from the other
        // connection.
        Assert.Equal(["B"], StoredNames());
        store.CommitTransaction();

        batch.SetEvent(Record("D"), 13);
        Assert.Equal(1, batch.Execute());
        Assert.Equal(["B", "C", "D"], StoredNames());
        // The second argument of SetEvent becomes the row's dateline. The value 10 is missing
        // because A was rolled back.
        Assert.Equal([11L, 12L, 13L], store.PrepareNextEventsForSending(10).Select(r => r.DatelineUtc));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Pairs a call with a part of the error it must log. Delete reports the same text as insert,
    /// so the two entries are equal on purpose of the check.
    /// </summary>
    public static TheoryData<string, string> NotReadyCalls => new()
    {
        { "insert", "Database is not ready for insert any data." },
        { "delete", "Database is not ready for insert any data." },
        { "select", "Database is not ready to get any data." },
        { "begin", "Database is not ready to begin for a transaction." },
        { "commit", "Database is not ready to commit for a transaction." },
        { "rollback", "Database is not ready to rollback for a transaction." },
        { "write", "Sqlite query writing has failed with an exception: " },
        { "read", "Sqlite query reading has failed with an exception: " },
        { "raw", "Event adding to buffer has failed." },
    };

    [Theory]
    [MemberData(nameof(NotReadyCalls))]
    public void Operations_before_initialize_log_their_message_and_fail(string call, string message)
    {
        var store = NewStore();
        // Serializing needs no open database, so the text can be prepared here; only the "raw"
        // case uses it.
        var text = store.SerializeEvent(Record("A"))!;
        switch (call)
        {
            case "insert": Assert.False(store.InsertEvent(Record("A"))); break;
            case "delete": Assert.False(store.DeleteById(1)); break;
            case "select": Assert.Empty(store.PrepareNextEventsForSending(10)); break;
            case "begin": store.BeginTransaction(); break;
            case "commit": store.CommitTransaction(); break;
            case "rollback": store.RollbackTransaction(); break;
            case "write": Assert.Equal(0, store.QueryWrite(VqBufferStorageSqliteConsts.SchemaEvent, null)); break;
            case "read": Assert.Null(store.QueryRead(VqBufferStorageSqliteConsts.QuerySelectEvents_QLimit, p => p.AddWithValue("@limit", 1))); break;
            case "raw": Assert.False(store.InsertEventRaw(text)); break;
        }

        Assert.Contains(Errors, m => m.Contains(message, StringComparison.Ordinal));
        Assert.False(store.IsReady());
        // A refused call must not create the database file as a side effect. Initialize below then
        // has to work as if none of these calls had been made.
        Assert.False(File.Exists(DbPath));

        // And it opens afterwards as usual.
        Assert.True(store.Initialize());
        Assert.True(store.InsertEvent(Record("A")));
    }

    /// <summary>
    /// A store cannot be opened again after Dispose, and a second Dispose does no harm. A new store
    /// object is needed, and it builds the schema again if the file is gone.
    /// </summary>
    [Fact]
    public void After_dispose_a_deleted_file_is_made_afresh_by_the_next_store_and_takes_writes()
    {
        var store = OpenStore();
        Assert.True(store.InsertEvent(Record("A")));
        store.Dispose();
        store.Dispose();
        Assert.False(store.Initialize());

        // Windows refuses to delete a file that is still open, so there this also shows that
        // Dispose has let go of it.
        File.Delete(DbPath);
        Assert.False(File.Exists(DbPath));

        var fresh = OpenStore();
        Assert.Empty(fresh.PrepareNextEventsForSending(10));
        Assert.True(fresh.InsertEvent(Record("B")));
        Assert.Equal(["B"], fresh.PrepareNextEventsForSending(10).Select(r => r.Value.d!["ev"]));
        Assert.Equal(1, fresh.Meta.GetRevision());
        // The refused Initialize on the disposed store is the one source of errors accepted here.
        Assert.DoesNotContain(Errors, m => !m.Contains("The store is disposed.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("missing folder")]
    public void A_file_that_cannot_hold_the_store_fails_initialize_and_is_left_as_it_was(string kind)
    {
        var path = kind == "missing folder" ? Folder.File("missing/velmor_analytics_buffer.db") : DbPath;
        // These bytes lack the header that SQLite expects at the start of a file, so the content
        // is not a database, although the file exists and is not empty.
        var content = Encoding.ASCII.GetBytes(new string('x', 4096));
        if (kind == "not a database")
        {
            File.WriteAllBytes(path, content);
        }

        var store = NewStore(path);
        Assert.False(store.Initialize());
        Assert.False(store.IsReady());
        Assert.NotEmpty(Errors);
        Assert.False(store.InsertEvent(Record("A")));
        Assert.Empty(store.PrepareNextEventsForSending(10));
        if (kind == "not a database")
        {
            Assert.Equal(content, File.ReadAllBytes(path));
        }
        else
        {
            // The store must not create the missing folder for itself.
            Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
        }
    }

    /// <summary>
    /// Passes if no call throws and the rows returned are whole records. Whether Initialize
    /// succeeds, and how many rows survive, depends on where the damage falls, so neither is fixed.
    /// </summary>
    [Fact]
    public void A_damaged_database_file_never_raises_and_gives_only_rows_that_read_as_records()
    {
        var seed = OpenStore();
        var names = Enumerable.Range(0, 200).Select(i => "R" + i).ToList();
        seed.BeginTransaction();
        foreach (var name in names)
        {
            seed.InsertEvent(Record(name));
        }

        seed.CommitTransaction();
        seed.Dispose();
        var pristine = File.ReadAllBytes(DbPath);
        var random = new Random(7405);

        for (var round = 0; round < 12; round++)
        {
            var bytes = (byte[])pristine.Clone();
            for (var i = 0; i < 40; i++)
            {
                // The first 100 bytes are the SQLite file header and are left alone, so the damage
                // falls on the schema and the data pages instead of making the file unrecognisable
                // at once.
                bytes[random.Next(100, bytes.Length)] = (byte)random.Next(256);
            }

            File.WriteAllBytes(DbPath, bytes);
            var store = NewStore();
            if (store.Initialize())
            {
                store.InsertEvent(Record("new"));
                var rows = store.PrepareNextEventsForSending(500);
                // At most the 200 seeded rows and the new one can come back. The limit of 500 is
                // higher, so it cannot hide surplus rows.
                Assert.InRange(rows.Length, 0, names.Count + 1);
                Assert.All(rows, r => Assert.NotNull(r.Value.d));
                store.BeginTransaction();
                store.DeleteById(1);
                store.CommitTransaction();
            }

            // The store is closed in both outcomes before the next round overwrites the file with
            // another damaged copy of the same good bytes.
            store.Dispose();
        }
    }
}
