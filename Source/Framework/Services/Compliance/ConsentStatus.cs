namespace Velmora.Framework.Services.Compliance;

/// <summary>A player's answer to a consent question: the GDPR consent and the CCPA choice alike; stored as its number.</summary>
public enum ConsentStatus
{
    NoResponse = 0,
    Accept = 1,
    Deny = 2,
}
