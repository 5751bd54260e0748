namespace Velmora.Framework.Services.CrashReporter;

/// <summary>An operation of the crash reporter was given an argument it cannot use.</summary>
public class CrashReporterInvalidArgumentException : CrashReporterServiceException
{
    public const string DefaultMessage = "'{0}' is NOT a valid argument.";

    public CrashReporterInvalidArgumentException(string argumentName, string? message = null)
        : base(message ?? string.Format(System.Globalization.CultureInfo.InvariantCulture, DefaultMessage, argumentName))
    {
        ArgumentName = argumentName;
    }

    public string ArgumentName { get; }
}
