namespace Velmora.Framework.Services.Kxt.KxVip;

/// <summary>Names of the VIP profile client.</summary>
public static class KxVipServiceConsts
{
    public const string ServiceModuleName = "KXVIP";
    public const string SdkVersion = "1.4.0";
}
