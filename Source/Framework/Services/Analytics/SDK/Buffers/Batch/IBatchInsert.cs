namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>One prepared INSERT, bound anew before each execution.</summary>
public interface IBatchInsert : IBatchSqlProcessor
{
    /// <summary>Inserts the values bound since the last execution: the rows inserted, or -1 when none were bound or it failed.</summary>
    new int Execute();
}
