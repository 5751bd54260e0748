namespace Velmora.Framework.Core.Infra;

/// <summary>The platform the application runs on; REST requests carry its lower-case name.</summary>
public enum Platform
{
    Unknown = 0,
    EngineEditor = 1,
    Ios = 2,
    Android = 3,
    Amazon = 4,
}
