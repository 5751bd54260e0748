namespace Velmora.Framework.Services.Analytics.SDK.Enums;

/// <summary>The kinds of event buffer the analytics SDK can run.</summary>
public enum BufferType
{
    Sync = 0,
    Async = 1,
    AsyncThreadOptimized = 2,
    AsyncThreadSqlite = 3,

    // Numbered apart from the others: stored configurations already carry 100 for it.
    AsyncThreadOptimized_WithQORIX4275Fix = 100,
}
