namespace Velmora.Framework.Services.Attribution;

/// <summary>Limits and keys of session attribution.</summary>
public static class AttributonServiceConsts
{
    /// <summary>The highest conversion value SKAdNetwork takes (6 bits).</summary>
    public const int MaxCvValue = 63;

    public const string PersistencyKeySessionValue = "_AttributionSessionValue";
}
