namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>Whether a personal identifier may be read, and which compliance refuses it when not.</summary>
public sealed class AccessAuthorizationResult
{
    public AccessAuthorizationResult()
    {
    }

    public AccessAuthorizationResult(bool authorized, string? notAuthorizedBy)
    {
        Authorized = authorized;
        NotAuthorizedBy = notAuthorizedBy;
    }

    public bool Authorized { get; }

    /// <summary>The compliance that refuses; none when authorised.</summary>
    public string? NotAuthorizedBy { get; }
}
