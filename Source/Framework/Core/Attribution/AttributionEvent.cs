namespace Velmora.Framework.Services.Attribution;

/// <summary>What a conversion value reports besides the session: the session count or one of three revenue bands.</summary>
public enum AttributionEvent
{
    SessionCount = 0,
    RevenueLte199 = 1,
    RevenueLte399 = 2,
    RevenueGt399 = 3,
}
