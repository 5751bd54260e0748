using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Compliance;

namespace Velmora.Framework.Core.App;

/// <summary>What the application hands to <see cref="VxApp.Init"/>: its id, its callbacks and its context sections.</summary>
public sealed class VxAppConfig
{
    public VxAppConfig(
        string? vxAppId,
        EventHandler<ABTestEventArgs>? onABTestRegisterSuccessCallback,
        EventHandler<ABTestErrorArgs>? onABTestRegisterFailCallback,
        EventHandler<ABTestEventArgs>? onABTestExitTestCallback,
        EventHandler? onABTestBootFlowCompletedCallback,
        ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDeviceCallback,
        Mode? mode = null,
        bool skipUsingFutureDatabaseAdapters = true,
        string? forceCultureThreadInfo = null,
        IPALXAppleTrackingOnboardingViewController? appleTrackingOnboardingViewController = null,
        bool displayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded = false,
        IContextInitializer? contextInitializer = null)
    {
        VxAppId = vxAppId;
        Mode = mode;
        OnABTestRegisterSuccessCallback = onABTestRegisterSuccessCallback;
        OnABTestRegisterFailCallback = onABTestRegisterFailCallback;
        OnABTestExitTestCallback = onABTestExitTestCallback;
        OnABTestBootFlowCompletedCallback = onABTestBootFlowCompletedCallback;
        OnDeleteDataFromDeviceCallback = onDeleteDataFromDeviceCallback;
        SkipUsingFutureDatabaseAdapters = skipUsingFutureDatabaseAdapters;
        ForceCultureThreadInfo = string.IsNullOrEmpty(forceCultureThreadInfo) ? null : forceCultureThreadInfo;
        AppleTrackingOnboardingViewController = appleTrackingOnboardingViewController;
        DisplayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded = displayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded;
        ContextInitializer = contextInitializer;
    }

    /// <summary>The application's id on the studio's back ends; required.</summary>
    public string? VxAppId { get; }

    /// <summary>The build mode; kept for the application, the start-up does not read it.</summary>
    public Mode? Mode { get; }

    public EventHandler<ABTestEventArgs>? OnABTestRegisterSuccessCallback { get; }

    public EventHandler<ABTestErrorArgs>? OnABTestRegisterFailCallback { get; }

    public EventHandler<ABTestEventArgs>? OnABTestExitTestCallback { get; }

    public EventHandler? OnABTestBootFlowCompletedCallback { get; }

    /// <summary>What compliance calls after the player's personal data was deleted on the server.</summary>
    public ComplianceServiceConsts.DeleteDataFromDevice? OnDeleteDataFromDeviceCallback { get; }

    public bool SkipUsingFutureDatabaseAdapters { get; }

    /// <summary>The culture forced on the process ("invariant" in any case for the invariant one); none leaves it alone.</summary>
    public string? ForceCultureThreadInfo { get; }

    public IPALXAppleTrackingOnboardingViewController? AppleTrackingOnboardingViewController { get; }

    public bool DisplayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded { get; }

    /// <summary>Writes the application's context sections before anything else of the start-up runs.</summary>
    public IContextInitializer? ContextInitializer { get; }

    public bool Validate() => !string.IsNullOrEmpty(VxAppId);
}
