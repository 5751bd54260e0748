namespace Velmora.Framework.Services.CrashReporter;

/// <summary>The options one adapter is built from.</summary>
public interface ICrashReporterAdapterOptions
{
    /// <summary>Raises <see cref="CrashReporterAdapterOptionsValidationException"/> when a mandatory option is missing.</summary>
    void Validate();
}
