namespace Velmora.Framework.Services.ABTest;

/// <summary>The user's current test instance and the tests left before; held in memory, persisted key by key.</summary>
public class ABTestUserData
{
    public ABTestInstanceData? currentInstance;
    public List<ABTestInstanceHistoryData>? historyData;
}
