namespace Tumbra.CrashSdk;

/// <summary>One Bugsnag error report on its way out: callbacks may set its context and add metadata before it is sent.</summary>
public sealed class BugsnagEvent
{
    private readonly Dictionary<string, Dictionary<string, object?>> _metadata = new(StringComparer.Ordinal);

    internal BugsnagEvent(string errorClass, string message, string stackTrace, Severity severity, bool unhandled)
    {
        ErrorClass = errorClass;
        Message = message;
        StackTrace = stackTrace;
        Severity = severity;
        Unhandled = unhandled;
    }

    public string ErrorClass { get; }

    public string Message { get; }

    public string StackTrace { get; }

    public Severity Severity { get; set; }

    /// <summary>Whether the SDK found the error by itself (an engine log entry) rather than being told.</summary>
    public bool Unhandled { get; }

    /// <summary>Where the error happened, in the reporter's words; none by default.</summary>
    public string? Context { get; set; }

    public BugsnagUser? User { get; internal set; }

    public IReadOnlyList<Breadcrumb> Breadcrumbs { get; internal set; } = Array.Empty<Breadcrumb>();

    /// <summary>The report's metadata, section by section.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, object?>> Metadata => _metadata;

    public void AddMetadata(string section, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(key);
        if (!_metadata.TryGetValue(section, out var map))
        {
            _metadata[section] = map = new Dictionary<string, object?>(StringComparer.Ordinal);
        }

        map[key] = value;
    }

    /// <summary>The value under the section and key, or none.</summary>
    public object? GetMetadata(string section, string key) =>
        _metadata.TryGetValue(section, out var map) && map.TryGetValue(key, out var value) ? value : null;
}
