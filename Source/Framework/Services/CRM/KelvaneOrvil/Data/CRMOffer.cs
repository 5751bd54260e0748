/*
 * Carries one offer as plain settable properties, the form in which KelvaneCRMOfferService hands
 * an assigned variant to its listeners. A new offer starts with null texts and zero numbers until
 * its maker fills them in, and nothing here checks the values.
 */
namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Data;

/// <summary>An offer as an assigned variant describes it.</summary>
public class CRMOffer
{
    public CRMOffer()
    {
    }

    /// <summary>
    /// Copies property by property, so a property added to this class must be added here too, or
    /// copies silently lose it. Strings are immutable, so sharing them does not tie the two offers
    /// together.
    /// </summary>
    public CRMOffer(CRMOffer other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ExperimentId = other.ExperimentId;
        Id = other.Id;
        OfferType = other.OfferType;
        BundleId = other.BundleId;
        Name = other.Name;
        IsOneTime = other.IsOneTime;
        Duration = other.Duration;
        OfferedItems = other.OfferedItems;
        Price = other.Price;
        Savings = other.Savings;
        Description = other.Description;
        ImageLink = other.ImageLink;
        IconImageLink = other.IconImageLink;
        Currency = other.Currency;
        Data = other.Data;
        PricePayload = other.PricePayload;
    }

    public string? ExperimentId { get; set; }

    public string? Id { get; set; }

    public string? OfferType { get; set; }

    public string? BundleId { get; set; }

    public string? Name { get; set; }

    public bool IsOneTime { get; set; }

    public TimeSpan Duration { get; set; }

    public string? OfferedItems { get; set; }

    public int Price { get; set; }

    public float Savings { get; set; }

    public string? Description { get; set; }

    public string? ImageLink { get; set; }

    public string? IconImageLink { get; set; }

    public string? Currency { get; set; }

    public string? Data { get; set; }

    public string? PricePayload { get; set; }
}
