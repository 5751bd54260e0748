/*
 * Fans crash-reporting calls out to a list of child adapters filled at construction, either built
 * from options objects or handed in ready made. Initialize subscribes to each child and starts it;
 * from then on a child's readiness event passes through with the child as sender. Reporting calls
 * run through ForEach, while readiness and lookup queries read the same list directly.
 */
namespace Velmora.Framework.Services.CrashReporter;

/// <summary>Several crash SDKs at once: one child adapter per options object, every call handed to each in order.</summary>
/// <remarks>A child that throws stops the round there and the exception goes on to the caller; the children after it do not get the call.</remarks>
public class CrashReporterMultiAdapter : ICrashReporterAdapter
{
    private readonly List<ICrashReporterAdapter> _adapters = new();

    public CrashReporterMultiAdapter(CrashReporterMultiAdapterOptions options)
    {
        if (options == null)
        {
            throw new CrashReporterInvalidArgumentException("options");
        }

        foreach (var childOptions in options.AdapterOptions ?? new List<ICrashReporterAdapterOptions?>())
        {
            switch (childOptions)
            {
                // A null entry is passed over, as is an options type with no case here, so there
                // can be fewer children than options.
                case null:
                    break;
                case CrashReporterBugsnagAdapterOptions bugsnag:
                    _adapters.Add(new CrashReporterBugsnagAdapter(bugsnag));
                    break;
                case CrashReporterFirebaseAdapterOptions firebase:
                    _adapters.Add(new CrashReporterFirebaseAdapter(firebase));
                    break;
            }
        }
    }

    /// <summary>For tests and tools: a multi adapter over children made elsewhere.</summary>
    internal CrashReporterMultiAdapter(IEnumerable<ICrashReporterAdapter> children)
    {
        _adapters.AddRange(children);
    }

    public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    public CrashReporterServiceConsts.AdapterNames Name => CrashReporterServiceConsts.AdapterNames.MultiAdapter;

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<ICrashReporterAdapter> Adapters => _adapters;

    public void Initialize()
    {
        foreach (var child in _adapters)
        {
            // Subscribed before the start because a child can become ready inside its own
            // Initialize, as the Firebase adapter does when its service is already up. Each run
            // adds another subscription, so Initialize belongs to one call.
            child.OnAdapterInitialized += OnChildInitialized;
            child.Initialize();
        }

        // Asked once, after the children have started. Two Firebase children that become ready
        // during the loop give three events: one per child, then this one under the MultiAdapter
        // name.
        if (_adapters.All(a => a.IsInitialized()))
        {
            OnAdapterInitialized?.Invoke(this, new CrashReporterAdapterInitializedEventArgs(CrashReporterServiceConsts.AdapterNames.MultiAdapter));
        }
    }

    public void SetUserId(string userId) => ForEach(a => a.SetUserId(userId));

    public void AddMetadata(string key, IReadOnlyDictionary<string, string> value) => ForEach(a => a.AddMetadata(key, value));

    public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback) => ForEach(a => a.AddMetadata(key, metadataCallback));

    public void RemoveMetadata(string key) => ForEach(a => a.RemoveMetadata(key));

    public void RecordException(Exception e, IReadOnlyDictionary<string, string>? metadata, string? contextName) =>
        ForEach(a => a.RecordException(e, metadata, contextName));

    public void RecordLog(string message) => ForEach(a => a.RecordLog(message));

    public void SetKxId(string kxid) => ForEach(a => a.SetKxId(kxid));

    /// <summary>
    /// All is true for an empty list, so the count keeps an adapter without children from reporting
    /// ready.
    /// </summary>
    public bool IsInitialized() => _adapters.Count > 0 && _adapters.All(a => a.IsInitialized());

    public T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter
    {
        // Tests the direct children in list order, so of two children that fit T the first is
        // returned.
        foreach (var child in _adapters)
        {
            if (child is T found)
            {
                return found;
            }
        }

        return null;
    }

    private void ForEach(Action<ICrashReporterAdapter> call)
    {
        foreach (var child in _adapters)
        {
            call(child);
        }
    }

    private void OnChildInitialized(object? sender, CrashReporterAdapterInitializedEventArgs args) => OnAdapterInitialized?.Invoke(sender, args);
}
