namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The SQLite event store's statements, schema revision and meta keys.</summary>
/// <remarks>
/// Every value reaches a statement as a named parameter; the only text ever put into a statement is the id list
/// that <see cref="Batch.BatchQuery"/> expands from "@id" into parameter names of its own.
/// </remarks>
public static class VqBufferStorageSqliteConsts
{
    /// <summary>The schema revision of this code.</summary>
    public static readonly int Revision = 1;

    public const string SchemaEvent = @"
            CREATE TABLE IF NOT EXISTS vqevent (
                vqevent_id INTEGER PRIMARY KEY,
                data BLOB NOT NULL,
                in_progress INTEGER DEFAULT 0,
                dateline_utc INTEGER DEFAULT 0)
        ";

    public const string SchemaMeta = @"
            CREATE TABLE IF NOT EXISTS meta (
                name TEXT NOT NULL UNIQUE,
                value BLOB NULL,
                dateline_utc INTEGER DEFAULT 0)
        ";

    public const string QueryInsertEvent_CData_CDatelineUtc = @"
            INSERT INTO vqevent (data, dateline_utc)
            VALUES (@data, @dateline_utc)
        ";

    public const string QueryInsertOrUpdateMeta_CName_CValue_CDatelineUtc = @"
            INSERT OR REPLACE INTO meta (name, value, dateline_utc)
            VALUES (@name, @value, @dateline_utc)
        ";

    public const string QuerySelectMeta_CName = @"
            SELECT * FROM meta
            WHERE name = @name
        ";

    public const string QuerySelectEvents_QLimit = @"
            SELECT * FROM vqevent
            ORDER BY vqevent_id ASC
            LIMIT @limit
        ";

    public const string QueryDeleteEvent_CId = @"
            DELETE FROM vqevent
            WHERE vqevent_id = @id
        ";

    public const string QueryBatchDeleteEvent_MId = @"
            DELETE FROM vqevent
            WHERE vqevent_id IN (@id)
        ";

    public const string QueryBatchUpdateEventInProgress_MId = @"
            UPDATE vqevent SET in_progress = 1
            WHERE vqevent_id IN (@id)
        ";

    public const string MetaKeyIntRevision = "revision";

    public const string MetaKeyLongMigrationDatelineUtc = "migration_dateline_utc";

    public const string MetaKeyIntMigratedEventCount = "migrated_event_count";

    public const string MetaKeyBoolMigrationSuccess = "migration_success";
}
