namespace Tumbra.CrashSdk;

/// <summary>How bad a Bugsnag report is; the dashboard sorts by it.</summary>
public enum Severity
{
    Error = 0,
    Warning = 1,
    Info = 2,
}
