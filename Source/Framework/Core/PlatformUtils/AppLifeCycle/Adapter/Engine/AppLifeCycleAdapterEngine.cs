using Velmora.Framework.Core.PlatformUtils.Common.Engine;

namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle.Adapter.Engine;

/// <summary>The life-cycle adapter over the engine: hands each handler to the platform broadcaster, which the engine calls.</summary>
public class AppLifeCycleAdapterEngine : AppLifeCycleAdapterAbstract
{
    private readonly EnginePlatformBroadcaster _broadcaster;

    /// <summary>Finds or makes the broadcaster once; main thread only, with an engine running.</summary>
    public AppLifeCycleAdapterEngine()
    {
        _broadcaster = EnginePlatformBroadcaster.Initialize();
    }

    public override void SetOnPauseHandler(Action? handler)
    {
        base.SetOnPauseHandler(handler);
        _broadcaster.SetPauseHandler(handler);
    }

    public override void SetOnResumeHandler(Action? handler)
    {
        base.SetOnResumeHandler(handler);
        _broadcaster.SetResumeHandler(handler);
    }

    public override void SetOnGainFocusHandler(Action? handler)
    {
        base.SetOnGainFocusHandler(handler);
        _broadcaster.SetGainFocusHandler(handler);
    }

    public override void SetOnLooseFocusHandler(Action? handler)
    {
        base.SetOnLooseFocusHandler(handler);
        _broadcaster.SetLooseFocusHandler(handler);
    }

    public override void SetOnQuitHandler(Action? handler)
    {
        base.SetOnQuitHandler(handler);
        _broadcaster.SetQuitHandler(handler);
    }

    public override void Dispose()
    {
        _broadcaster.Dispose();
        base.Dispose();
    }
}
