namespace Velmora.Framework.Services.Advertising.GuardZone;

/// <summary>A one-use show of an ad type that reports exactly one outcome: dismissed, or failed.</summary>
public interface IGuardFailedToDisplay
{
    bool IsAvailable();

    /// <summary>Shows a ready ad and reports its outcome later, or reports failure at once.</summary>
    void Show(string? surfaceName);

    /// <summary>Shows a ready ad and reports its outcome later, or precaches one and reports failure at once.</summary>
    void ShowIfAvailableOrPrecache(string? surfaceName);
}
