namespace Velmora.Framework.Services.Kxt.KxVip;

/// <summary>The wire text of an availability.</summary>
public static class KxVipAvailabilityExtensions
{
    /// <summary>The member's name in lower case ("evening"); none for a number without a member.</summary>
    public static string? ToStringValue(this KxVipAvailability availability) =>
        Enum.IsDefined(availability) ? availability.ToString().ToLowerInvariant() : null;
}
