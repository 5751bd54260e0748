namespace Velmora.Framework.Services.Analytics.SDK.Enums;

/// <summary>The kinds of analytics record; each is written as one letter (see <c>EventFactory.GetEventTypeName</c>).</summary>
public enum EventType
{
    Install = 0,
    Login = 1,
    Event = 2,
    Revenue = 3,
    ServerRevenue = 4,
}
