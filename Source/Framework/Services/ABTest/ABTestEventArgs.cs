namespace Velmora.Framework.Services.ABTest;

/// <summary>The test instance an A/B event is about.</summary>
public class ABTestEventArgs : EventArgs
{
    public ABTestEventArgs(ABTestInstanceData? instanceData)
    {
        InstanceData = instanceData;
    }

    public ABTestInstanceData? InstanceData { get; }
}
