using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>Switches of the native SDK's client behaviour; each write is forwarded at once and not kept.</summary>
public class AdClientConfigOptions
{
    public AdClientConfigOptions()
    {
        Handle = CreateClientConfigOptions();
    }

    public NativeHandle Handle { get; private set; }

    public bool DevelopmentModeEnabled
    {
        set => SetDevelopmentModeEnabled(Handle, value);
    }

    public bool StandInAdLoadEnabled
    {
        set => SetStandInAdLoadEnabled(Handle, value);
    }

    /// <summary>Continue loading interstitials.</summary>
    public bool ContinueLoadingI12Enabled
    {
        set => SetContinueLoadingEnabled(Handle, value);
    }

    public bool NetworksTestModeEnabled
    {
        set => SetNetworksTestModeEnabled(Handle, value);
    }

    /// <summary>Has no effect on this platform.</summary>
    public bool AutomatedInAppPurchaseTrackingEnabled
    {
        set => SetAutomatedInAppPurchaseTrackingEnabled(Handle, value);
    }
}
