namespace Velmora.Framework.Services.Attribution;

/// <summary>The table name and the price band of each attribution event.</summary>
public static class AttributionEventExtensions
{
    private const decimal LowBandTop = 1.99m;
    private const decimal MiddleBandTop = 3.99m;

    public static string ToGraphName(this AttributionEvent attributionEvent) => attributionEvent switch
    {
        AttributionEvent.SessionCount => "0",
        AttributionEvent.RevenueLte199 => "<=1.99$",
        AttributionEvent.RevenueLte399 => ">1.99$<=3.99$",
        AttributionEvent.RevenueGt399 => ">3.99$",
        _ => string.Empty,
    };

    /// <summary>Whether the price falls in the event's band; the lowest band has no lower limit, the session count no band.</summary>
    public static bool IsInPriceRange(this AttributionEvent attributionEvent, decimal price) => attributionEvent switch
    {
        AttributionEvent.RevenueLte199 => price <= LowBandTop,
        AttributionEvent.RevenueLte399 => price > LowBandTop && price <= MiddleBandTop,
        AttributionEvent.RevenueGt399 => price > MiddleBandTop,
        _ => false,
    };
}
