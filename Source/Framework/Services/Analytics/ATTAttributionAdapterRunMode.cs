namespace Velmora.Framework.Services.Analytics;

/// <summary>When the attribution adapter runs, by platform; this program runs Normal.</summary>
public enum ATTAttributionAdapterRunMode
{
    Normal = 0,
    Off = 1,
    RunOffline = 2,
    RunDisabled = 3,
}
