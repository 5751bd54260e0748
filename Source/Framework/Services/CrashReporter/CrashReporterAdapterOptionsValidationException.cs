/*
 * Signals that an adapter's options lack a value, and keeps the option's name for the handler.
 */
namespace Velmora.Framework.Services.CrashReporter;

/// <summary>An adapter's options lack a mandatory value.</summary>
public class CrashReporterAdapterOptionsValidationException : CrashReporterServiceException
{
    public const string DefaultMessage = "'{0}' option is mandatory for CrashReporter library. Please check the initialization parameters.";

    /// <summary>
    /// A null message gives the default text, so "ApiKey" yields "'ApiKey' option is mandatory…".
    /// </summary>
    public CrashReporterAdapterOptionsValidationException(string optionName, string? message = null)
        : base(message ?? string.Format(System.Globalization.CultureInfo.InvariantCulture, DefaultMessage, optionName))
    {
        OptionName = optionName;
    }

    public string OptionName { get; }
}
