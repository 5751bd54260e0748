namespace Velmora.Framework.Services.Kxt.KxVip;

/// <summary>When the player prefers to be contacted.</summary>
public enum KxVipAvailability
{
    Morning = 0,
    Afternoon = 1,
    Evening = 2,
    Anytime = 3,
}
