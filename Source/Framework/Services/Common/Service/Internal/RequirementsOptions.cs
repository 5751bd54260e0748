namespace Velmora.Framework.Services.Kxt.Common.Service.Internal;

/// <summary>What a suite client needs collected before a request; the flags combine.</summary>
[Flags]
public enum RequirementsOptions
{
    KxAppId = 1,
    KxId = 2,
    VqJwtToken = 4,
    KxJwtToken = 8,

    /// <summary>The application id, the parent-company user id and the integration token: what every parent API call needs.</summary>
    Default = KxAppId | KxId | KxJwtToken,
}
