using Microsoft.Data.Sqlite;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>One statement over lists of values, each list expanded into a parameter list when it runs.</summary>
public interface IBatchQuery : IBatchSqlProcessor
{
    /// <summary>Runs the statement as a query, handing each row to <paramref name="onReadRow"/>; -1 when it could not run.</summary>
    int Execute(Action<SqliteDataReader>? onReadRow);
}
