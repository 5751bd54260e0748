namespace Velmora.Framework.Core.Compliance.Services;

/// <summary>What every compliance implementation tells about itself.</summary>
public interface IComplianceImplementationService
{
    string Name { get; }

    bool IsEnabled { get; }

    bool IsInitialized { get; }

    bool IsSupported { get; }
}
