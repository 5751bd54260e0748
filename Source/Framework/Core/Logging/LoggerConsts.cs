namespace Velmora.Framework.Logging;

/// <summary>Constants of the logging package.</summary>
public static class LoggerConsts
{
    public const string SdkVersion = "4.0.2";
}
