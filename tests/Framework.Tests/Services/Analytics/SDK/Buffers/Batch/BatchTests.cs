/*
 * Tests the batches that run SQL on the SQLite event store: an insert batch that holds one bound
 * record, and a query batch that gathers ids and expands them into parameters. Execute answers the
 * number of rows affected, or -1 when nothing was run or the statement failed. Tests that look at
 * the SQL subscribe to StatementExecuting after their set-up inserts, so the lists hold the
 * batch's statements alone. RowCount and StoredNames then show what really reached the table.
 */
using Microsoft.Data.Sqlite;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers.Batch;

public sealed class BatchTests : SqliteStoreTest
{
    [Fact]
    public void An_insert_batch_runs_only_once_per_bound_record_and_counts_what_it_inserted()
    {
        var store = OpenStore();
        using var batch = store.PrepareEventBatchInsert();
        // Nothing is bound yet, so there is nothing to insert.
        Assert.Equal(-1, batch.Execute());

        batch.SetEvent(store.SerializeEvent(Record("A"))!, 100);
        Assert.Equal(1, batch.Execute());
        // Execute used up the binding, so a repeat inserts no second copy of A.
        Assert.Equal(-1, batch.Execute());

        batch.SetEvent(Record("B"), 200);
        // Binding C before Execute replaces B, which therefore is not stored: two rows in total, A
        // and C.
        batch.SetEvent(Record("C"), 300);
        Assert.Equal(1, batch.Execute());
        Assert.Equal(2, batch.TotalAffected);
        Assert.Equal(["A", "C"], StoredNames());
        Assert.Equal([100L, 300L], store.PrepareNextEventsForSending(10).Select(r => r.DatelineUtc));
    }

    [Fact]
    public void A_record_that_cannot_be_serialised_leaves_the_batch_disarmed()
    {
        var store = OpenStore();
        using var batch = store.PrepareEventBatchInsert();
        batch.SetEvent(Record("A"), 1);
        Assert.Equal(1, batch.Execute());

        // The cast picks the overload that takes an Event. The failed serialisation must not leave
        // A's values armed, or the next Execute would insert A again.
        batch.SetEvent((Event?)null, 2);

        Assert.Equal(-1, batch.Execute());
        Assert.Equal(1, batch.TotalAffected);
        Assert.Equal(1, RowCount());
        Assert.Contains("Provided event for serialization is a NULL object.", Assert.Single(Errors));
    }

    [Fact]
    public void An_insert_batch_on_a_store_that_is_not_open_answers_minus_one_and_raises_nothing()
    {
        var store = NewStore();
        using var batch = store.PrepareEventBatchInsert();
        // Binding and executing must not throw, neither before the store is opened nor after it is
        // disposed; -1 is the whole answer.
        batch.SetEvent(Record("A"), 1);
        Assert.Equal(-1, batch.Execute());
        store.Dispose();
        batch.SetEvent(Record("B"), 2);
        Assert.Equal(-1, batch.Execute());
        Assert.Equal(0, batch.TotalAffected);
    }

    [Theory]
    [InlineData(0, -1, "")]
    [InlineData(1, 1, "DELETE FROM vqevent WHERE vqevent_id IN (@id)")]
    [InlineData(3, 3, "DELETE FROM vqevent WHERE vqevent_id IN (@id0, @id1, @id2)")]
    public void A_query_batch_expands_its_id_list_into_parameters(int ids, int expected, string statement)
    {
        var store = OpenStore();
        for (var i = 0; i < 5; i++)
        {
            store.InsertEvent(Record("R" + i));
        }

        var statements = new List<string>();
        store.StatementExecuting += sql => statements.Add(Flat(sql));
        using var batch = store.PrepareEventBatchDelete();
        for (var id = 2; id < 2 + ids; id++)
        {
            batch.AddId(id);
        }

        Assert.Equal(expected, batch.Execute());
        // A query batch reports its rows through the result of Execute alone; the running total
        // stays 0.
        Assert.Equal(0, batch.TotalAffected);
        Assert.Equal(statement.Length == 0 ? [] : [statement], statements);
        // Without ids the result is -1 and no statement is sent. Math.Max makes that 0, so all
        // five rows are expected to remain.
        Assert.Equal(5 - Math.Max(expected, 0), RowCount());
    }

    [Fact]
    public void A_longer_name_that_starts_with_the_list_name_stays_as_it_is()
    {
        var store = OpenStore();
        for (var i = 0; i < 5; i++)
        {
            store.InsertEvent(Record("R" + i));
        }

        var statements = new List<string>();
        store.StatementExecuting += sql => statements.Add(Flat(sql));
        using var batch = new NamedQuery(store, "DELETE FROM vqevent WHERE vqevent_id IN (@id) OR vqevent_id = @id_x");
        batch.Put("@id", 1L);
        batch.Put("@id", 2L);
        batch.Put("@id_x", 5L);

        Assert.Equal(3, batch.Execute());
        Assert.Equal(["DELETE FROM vqevent WHERE vqevent_id IN (@id0, @id1) OR vqevent_id = @id_x"], statements);
        // Rows 1, 2 and 5 are deleted, which are R0, R1 and R4.
        Assert.Equal(["R2", "R3"], StoredNames());
    }

    [Fact]
    public void Values_are_bound_never_written_into_the_statement()
    {
        var store = OpenStore();
        store.InsertEvent(Record("A"));
        var statements = new List<string>();
        store.StatementExecuting += sql => statements.Add(Flat(sql));
        using var batch = new NamedQuery(store, "DELETE FROM vqevent WHERE vqevent_id IN (@id)");
        // Pasted into the SQL, this text would match every row. Bound as a value it equals no id,
        // so nothing is deleted.
        batch.Put("@id", "1) OR (1=1");
        batch.Put("@id", "0; DROP TABLE vqevent");

        Assert.Equal(0, batch.Execute());
        Assert.Equal(1, RowCount());
        Assert.DoesNotContain(statements, s => s.Contains("DROP", StringComparison.Ordinal));
    }

    [Fact]
    public void A_query_batch_runs_inside_the_open_transaction_and_its_own_transaction_calls_do_nothing()
    {
        var store = OpenStore();
        using (var outside = store.PrepareEventBatchUpdateInProgress())
        {
            outside.BeginTransaction();
            store.InsertEvent(Record("A"));

            // No transaction was opened: the insert is visible to another connection at once.
            Assert.Equal(1, RowCount());
            outside.AddId(1);
            // Outside a transaction this update is permanent at once; the last check on
            // in_progress relies on it.
            Assert.Equal(1, outside.Execute());
            outside.CommitTransaction();
        }

        store.BeginTransaction();
        using (var inside = store.PrepareEventBatchDelete())
        {
            inside.AddId(1);
            Assert.Equal(1, inside.Execute());
            // If this commit reached the store, the delete would become final and the rollback
            // further down could not bring the row back.
            inside.CommitTransaction();
            inside.RollbackTransaction();
        }

        // The count is read over another connection, which doesn't see the delete as long as the
        // transaction is open.
        Assert.Equal(1, RowCount());
        store.RollbackTransaction();
        Assert.Equal(1, RowCount());
        Assert.Equal(1L, Scalar("SELECT in_progress FROM vqevent WHERE vqevent_id = 1"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_query_batch_reads_every_row_even_when_the_callback_fails_on_one()
    {
        var store = OpenStore();
        for (var i = 0; i < 4; i++)
        {
            store.InsertEvent(Record("R" + i));
        }

        using var batch = BatchEventFactory.CreateBatchQueryEvent(store, "SELECT vqevent_id FROM vqevent WHERE vqevent_id IN (@id) ORDER BY vqevent_id");
        batch.AddId(1);
        batch.AddId(3);
        batch.AddId(4);
        var seen = new List<long>();
        batch.Execute(reader =>
        {
            var id = reader.GetInt64(0);
            seen.Add(id);
            // Fails on the first row, so the ids 3 and 4 can be seen only if the batch goes on
            // reading. The exception must not leave Execute either.
            if (id == 1)
            {
                throw new InvalidOperationException("the caller cannot take this row");
            }
        });

        Assert.Equal([1L, 3L, 4L], seen);
    }

    [Fact]
    public void A_failing_batch_statement_is_logged_with_both_statements_and_answers_minus_one()
    {
        var store = OpenStore();
        using var batch = BatchEventFactory.CreateBatchQueryEvent(store, "DELETE FROM missing_table WHERE vqevent_id IN (@id)");
        batch.AddId(1);
        batch.AddId(2);

        Assert.Equal(-1, batch.Execute());
        var error = Assert.Single(Errors);
        Assert.Contains("An exception occurred while executing batch edit: '", error);
        Assert.Contains("FinalSQL='", error);
        // The expanded list shows that the log holds the statement as it was run, beside the one
        // the batch was given.
        Assert.Contains("IN (@id0, @id1)", error);
        Assert.Contains("ParameterCount=2", error);
    }

    /// <summary>
    /// Squeezes each run of white space into one blank, so the comparisons don't depend on how the
    /// SQL is laid out. A null separator array splits on white space.
    /// </summary>
    private static string Flat(string sql) => string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>A query batch over any parameter names.</summary>
    private sealed class NamedQuery(VqBufferStorageSqlite store, string sql) : BatchQuery(store, sql)
    {
        public void Put(string name, object value) => Add(name, value);
    }
}
