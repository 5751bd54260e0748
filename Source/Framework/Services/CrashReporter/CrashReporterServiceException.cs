namespace Velmora.Framework.Services.CrashReporter;

/// <summary>A misuse of the crash reporter or its options.</summary>
public class CrashReporterServiceException : Exception
{
    public CrashReporterServiceException(string message)
        : base(message)
    {
    }
}
