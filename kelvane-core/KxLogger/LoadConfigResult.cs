namespace Kelvane.Core.KxLogger;

/// <summary>Outcome of loading a logger configuration: the configuration, or the reason there is none.</summary>
public sealed class LoadConfigResult
{
    private LoadConfigResult(bool isSuccessful, KxLoggerLoadError error, Config? config)
    {
        IsSuccessful = isSuccessful;
        Error = error;
        Config = config;
    }

    public bool IsSuccessful { get; }

    public KxLoggerLoadError Error { get; }

    /// <summary>The loaded configuration; none on failure. It is not made current by loading.</summary>
    public Config? Config { get; }

    internal static LoadConfigResult Success(Config config) => new(true, KxLoggerLoadError.None, config);

    internal static LoadConfigResult Failure(KxLoggerLoadError error) => new(false, error, null);
}
