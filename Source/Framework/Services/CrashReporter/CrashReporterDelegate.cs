namespace Velmora.Framework.Services.CrashReporter;

/// <summary>Callback types of the crash reporter.</summary>
public static class CrashReporterDelegate
{
    /// <summary>Gives a value to attach to each report, asked for at the moment the report is sent.</summary>
    public delegate string MetadataCallback();
}
