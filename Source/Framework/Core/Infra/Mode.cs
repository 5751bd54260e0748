namespace Velmora.Framework.Core.Infra;

/// <summary>The run mode of the build.</summary>
public enum Mode
{
    Debug = 0,
    Production = 1,
    ProductionDebug = 2,
}
