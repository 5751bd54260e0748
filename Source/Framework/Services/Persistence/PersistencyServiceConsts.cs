namespace Velmora.Framework.Services.Persistence;

/// <summary>Constants of the persistency service.</summary>
public static class PersistencyServiceConsts
{
    public const string SdkVersion = "4.1.0";
}
