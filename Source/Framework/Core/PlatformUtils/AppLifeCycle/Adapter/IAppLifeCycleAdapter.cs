namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle.Adapter;

/// <summary>Where the platform's pause, resume, focus and quit callbacks come from; an absent handler means none.</summary>
public interface IAppLifeCycleAdapter : IDisposable
{
    void SetOnPauseHandler(Action? handler);

    void SetOnResumeHandler(Action? handler);

    void SetOnGainFocusHandler(Action? handler);

    void SetOnLooseFocusHandler(Action? handler);

    void SetOnQuitHandler(Action? handler);
}
