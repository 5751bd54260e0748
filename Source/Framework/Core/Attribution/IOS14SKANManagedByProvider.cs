namespace Velmora.Framework.Core.Attribution;

/// <summary>Who manages the SKAdNetwork conversion values; only our own management lets the attribution service make its provider.</summary>
public enum IOS14SKANManagedByProvider
{
    Vx_CUSTOM = 1,
    ADJUST = 2,
}
