namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>Where the one-time move of the legacy buffer file into the SQLite store stands.</summary>
public enum VqBufferSqliteMigrationState
{
    NotInitialized = 0,
    AlreadyMigrated = 1,
    Success = 2,
    Failure = 3,
}
