namespace Velmora.Framework.Services.Advertising;

/// <summary>What the game reports about a rewarded offer; values combine by bitwise or.</summary>
[Flags]
public enum RewardedAdNotificationType : uint
{
    DidPrompt = 1,
    DidPromptAccept = 2,
    DidSurface = 4,
    DidSurfaceClick = 8,
    DidNotOfferAd = 16,
}
