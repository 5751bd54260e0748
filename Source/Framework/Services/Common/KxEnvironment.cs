namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>The suite's own environment names; the gateway's address follows the framework environment instead.</summary>
public enum KxEnvironment
{
    Development = 0,
    Staging = 1,
    Production = 2,
}
