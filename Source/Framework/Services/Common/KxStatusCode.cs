namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>Values of the "status_code" field of the parent API's envelope.</summary>
public static class KxStatusCode
{
    public const int Ok = 0;
    public const int Error = 1;
}
