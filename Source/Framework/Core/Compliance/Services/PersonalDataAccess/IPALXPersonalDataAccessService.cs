using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>The one place that reads device identifiers, each through the provider of its key.</summary>
public interface IPALXPersonalDataAccessService : IService
{
    /// <summary>Raised once, when no provider is left to initialise.</summary>
    event Action? OnServiceInitialized;

    DataAccessLinks DataLinks { get; }

    /// <summary>The provider's identifier, read now; none for an empty key or a key without provider.</summary>
    object? GetData(string? dataKey);

    IPersonalDataAccessProvider? GetDataAccessProvider(string? key);

    /// <summary>Registers the provider under its key; a key registered already keeps its first provider.</summary>
    void AddDataAccessProvider(IPersonalDataAccessProvider? provider);

    void RemoveDataAccessProvider(string? dataKey);

    bool HasDataAccessProvider(string? dataKey);
}
