using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>The ad engine's part of the framework layer's reset (<see cref="ProcessState"/>): the advertising service stands on it.</summary>
internal static class AdsEngineProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Framework, "Kelvane.Ads.Engine", Reset);

    /// <summary>Every class-wide registry and event of the engine empty, its facade, native receiver and developer menu's managers unmade.</summary>
    internal static void Reset()
    {
        RewardedAd.ResetRegistry();
        InterstitialAd.ResetRegistry();
        PrestitialAd.ResetRegistry();
        BannerAd.ResetRegistry();
        DynamicAdPlacement.ResetRegistry();
        CustomContentLoader.ResetRegistry();
        Credit.Reset();
        AdsRunner.Reset();
        Logger.Reset();
        NativeInterface.Reset();
        Integration.TessarManager.Reset();
        DebugMenu.Commons.Reset();
        DebugMenu.UIDialogManager.ResetInstance();
        DebugMenu.UIToastManager.ResetInstance();
        DebugMenu.TessarUIBannerManager.ResetShared();
        DebugMenu.TessarUIImpressionDataManager.ResetShared();
    }
}
