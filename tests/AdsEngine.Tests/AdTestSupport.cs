using System.Reflection;
using Kelvane.Ads.Engine;

namespace Tumbra.AdsEngine.Tests;

/// <summary>Subscribes a recorder to every event of an ad object, whatever its argument type.</summary>
internal sealed class EventRecorder
{
    public List<(string Event, object? Args)> Raised { get; } = new();

    public static EventRecorder On(object target)
    {
        var recorder = new EventRecorder();
        foreach (var info in target.GetType().GetEvents(BindingFlags.Instance | BindingFlags.Public))
        {
            var name = info.Name;
            var handler = Delegate.CreateDelegate(info.EventHandlerType!, new Named(recorder, name), Named.Method);
            info.AddEventHandler(target, handler);
        }

        return recorder;
    }

    /// <summary>One event's handler, which knows the event's name.</summary>
    private sealed class Named
    {
        public static readonly MethodInfo Method = typeof(Named).GetMethod(nameof(Handle))!;

        private readonly EventRecorder recorder;
        private readonly string name;

        public Named(EventRecorder recorder, string name)
        {
            this.recorder = recorder;
            this.name = name;
        }

        public void Handle(object? sender, EventArgs args) => recorder.Raised.Add((name, args));
    }
}

/// <summary>Resets every class-wide registry of the ad engine.</summary>
internal static class AdRegistries
{
    public static void Reset()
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
        Kelvane.Ads.Engine.Integration.TessarManager.Reset();
        Kelvane.Ads.Engine.DebugMenu.Commons.Reset();
        Kelvane.Ads.Engine.DebugMenu.UIDialogManager.ResetInstance();
        Kelvane.Ads.Engine.DebugMenu.UIToastManager.ResetInstance();
        Kelvane.Ads.Engine.DebugMenu.TessarUIBannerManager.ResetShared();
        Kelvane.Ads.Engine.DebugMenu.TessarUIImpressionDataManager.ResetShared();

        // Ads an earlier test dropped are finalised now, with the engine logger off, so their "leaking" lines
        // cannot land in a later test's log.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
