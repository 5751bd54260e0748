namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>How a context reader treats an absent key (Required) and a null or wrongly typed value (Nullable).</summary>
[Flags]
public enum ConfigOptions
{
    None = 0,
    Required = 1,
    Nullable = 2,
}
