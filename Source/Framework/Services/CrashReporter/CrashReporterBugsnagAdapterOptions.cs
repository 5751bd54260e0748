using Tumbra.Engine;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>What the Bugsnag adapter hands to the SDK at start: the project key and the detection switches and limits.</summary>
public class CrashReporterBugsnagAdapterOptions : ICrashReporterAdapterOptions
{
    /// <summary>The project key; a deployment setting, never logged.</summary>
    public string? ApiKey;
    public bool AutoNotify = true;
    public LogType NotifyLevel = LogType.Exception;
    public int MaximumBreadcrumbs = 50;

    /// <summary>Seconds that must pass before the same log message is reported again (not reports per second).</summary>
    public int UniqueLogsPerSecond = 5;
    public bool AutoCaptureSessions = true;
    public bool AutoDetectAnrs = true;
    public bool AutoDetectAppHangs = true;
    public bool AutoDetectOOMs = true;
    public bool AutoDetectCrashes = true;
    public bool AutoDetectThermalKills = true;
    public bool AutoDetectEngineLog = true;

    /// <summary>Metadata section; empty means "Global".</summary>
    public string? OverrideMetaDataSection;

    public void Validate()
    {
        if (string.IsNullOrEmpty(ApiKey))
        {
            throw new CrashReporterAdapterOptionsValidationException("ApiKey");
        }
    }

    public override string ToString() => GetType().Name + " (key not shown)";
}
