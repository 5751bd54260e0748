namespace Velmora.Framework.Services.ABTest;

/// <summary>How a boot flow ended.</summary>
public enum ABFlowEndStatus
{
    None = 0,
    Success = 1,
    Fail = 2,
    InTest = 3,
}
