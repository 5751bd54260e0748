namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>The end of the ad engine's initialisation and whether it succeeded.</summary>
public sealed class SdkInitializedEventArgs : EventArgs
{
    public SdkInitializedEventArgs(bool success)
    {
        Success = success;
    }

    public bool Success { get; }
}
