namespace Velmora.Framework.Core.Attribution;

/// <summary>Whether a provider's attribution window has closed with a conversion value reported.</summary>
public enum PALXAttributionStatus
{
    NotAttributed = 0,
    Attributed = 1,
}
