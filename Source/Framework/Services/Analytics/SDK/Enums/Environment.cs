namespace Velmora.Framework.Services.Analytics.SDK.Enums;

/// <summary>Which collector the analytics SDK uploads to.</summary>
public enum Environment
{
    Sandbox = 0,
    Production = 1,
}
