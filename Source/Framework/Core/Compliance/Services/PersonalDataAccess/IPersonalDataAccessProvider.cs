namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>Reads one device identifier on demand, under its key.</summary>
public interface IPersonalDataAccessProvider
{
    string Key { get; }

    /// <summary>Whether <see cref="Initialize"/> has work to do before the identifier can be read.</summary>
    bool HasInitializer { get; }

    /// <summary>Prepares the provider; the callback gets success and, on failure, the error text.</summary>
    void Initialize(Action<bool, string?> callback);

    /// <summary>The identifier, read now (never cached).</summary>
    object? Data { get; }

    AccessAuthorizationResult IsAccessAuthorized { get; }
}
