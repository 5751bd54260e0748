namespace Velmora.Framework.Services.CRM.Data;

/// <summary>How the player is told about a gift; sent as its number.</summary>
public enum RedeemNotifyType
{
    Auto = 0,
    Manual = 1,
}
