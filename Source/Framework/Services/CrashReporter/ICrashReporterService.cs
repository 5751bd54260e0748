using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>Crash reports, metadata and the user id, over the adapter the start-up configuration chose.</summary>
public interface ICrashReporterService : IService
{
    /// <summary>Raised each time the adapter, or one of its children, reports ready; the sender is that adapter.</summary>
    event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    void SetUserId(string userId);

    void AddMetadata(string key, IReadOnlyDictionary<string, string> value);

    void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback);

    void RemoveMetadata(string key);

    void RecordException(Exception e, IReadOnlyDictionary<string, string>? metadata = null, string? contextName = null);

    void RecordLog(string message);

    void SetKxId(string kxid);

    bool IsInitialized();

    /// <summary>Whether the adapter of type <typeparamref name="T"/> (the chosen one, or a child of it) is ready.</summary>
    bool IsInitialized<T>()
        where T : class, ICrashReporterAdapter;

    T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter;
}
