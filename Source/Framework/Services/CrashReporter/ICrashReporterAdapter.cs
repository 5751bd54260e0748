namespace Velmora.Framework.Services.CrashReporter;

/// <summary>One crash SDK behind the crash reporter.</summary>
public interface ICrashReporterAdapter
{
    CrashReporterServiceConsts.AdapterNames Name { get; }

    /// <summary>Raised when the SDK has become ready; the sender is the adapter that did.</summary>
    event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    /// <summary>Starts the SDK.</summary>
    void Initialize();

    void SetUserId(string userId);

    void AddMetadata(string key, IReadOnlyDictionary<string, string> value);

    void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback);

    void RemoveMetadata(string key);

    void RecordException(Exception e, IReadOnlyDictionary<string, string>? metadata, string? contextName);

    void RecordLog(string message);

    /// <summary>Hands over the parent-company user id.</summary>
    void SetKxId(string kxid);

    bool IsInitialized();

    /// <summary>The adapter, or one it holds, as <typeparamref name="T"/>; none when there is no such adapter.</summary>
    T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter;
}
